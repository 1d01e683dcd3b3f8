namespace Tracklayer.Engine.Rendering;

/// <summary>How fog thickens with distance; the numbers are the values level data stores.</summary>
public enum FogMode
{
    /// <summary>None at the start distance, full at the end distance.</summary>
    Linear = 1,

    /// <summary>Visibility exp(-density x distance).</summary>
    Exponential = 2,

    /// <summary>Visibility exp(-(density x distance)^2).</summary>
    ExponentialSquared = 3,
}
