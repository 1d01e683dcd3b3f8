namespace Tracklayer.Engine.Rendering;

public enum LightType
{
    Spot,

    /// <summary>Parallel light along the light's forward axis, like the sun.</summary>
    Directional,

    Point,
}
