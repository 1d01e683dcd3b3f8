namespace Tracklayer.Engine.Particles;

/// <summary>How particle quads mix with what is behind them.</summary>
public enum ParticleBlend
{
    /// <summary>Ordinary transparency by the colour's alpha.</summary>
    Alpha,

    /// <summary>Light added on top (sparks, glows); alpha scales the light.</summary>
    Additive,
}
