namespace Tracklayer.Engine.Rendering;

/// <summary>Where the ambient light comes from; the numbers are the values level data stores.</summary>
public enum AmbientMode
{
    /// <summary>From the sky material's colours (top above, horizon around, bottom below).</summary>
    Skybox = 0,

    /// <summary>Three colours: sky from above, equator from the sides, ground from below.</summary>
    Trilight = 1,

    /// <summary>One colour from every direction.</summary>
    Flat = 3,

    /// <summary>A custom source; with no probe of its own it lights like <see cref="Skybox"/>.</summary>
    Custom = 4,
}
