using Tracklayer.Engine.Rendering;

namespace Tracklayer.Engine.Particles;

/// <summary>Hints for whoever draws the particles; the simulation does not read them.</summary>
public sealed class ParticleRenderModule
{
    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;

    /// <summary>Stretched billboards: length as a multiple of the particle's size.</summary>
    public float lengthScale = 2f;

    /// <summary>Stretched billboards: extra length per unit of speed.</summary>
    public float velocityScale;

    public ParticleBlend blend = ParticleBlend.Alpha;

    /// <summary>The picture on each quad, tinted by the particle's colour; none draws a soft round dot.</summary>
    public Texture2D? texture;
}
