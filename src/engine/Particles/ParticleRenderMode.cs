namespace Tracklayer.Engine.Particles;

/// <summary>How the renderer turns a particle into a camera-facing quad.</summary>
public enum ParticleRenderMode
{
    /// <summary>A square of the particle's size facing the camera.</summary>
    Billboard,

    /// <summary>Stretched along the velocity: length = size × lengthScale + speed × velocityScale.</summary>
    StretchedBillboard,
}
