namespace Tracklayer.Engine.Rendering;

/// <summary>How a material is drawn.</summary>
public enum ShaderKind
{
    /// <summary>Lit by the sun and the ambient light, fogged.</summary>
    Lit,

    /// <summary>Its own colour at full strength, fogged (effects, glowing bits).</summary>
    Unlit,

    /// <summary>A sky: a vertical gradient from the bottom through the horizon to the top colour.</summary>
    Sky,
}
