namespace Tracklayer.Engine.UI;

// The values of Image.fillOrigin, read according to the image's fill method.

/// <summary>Where a horizontal fill starts.</summary>
public enum OriginHorizontal
{
    Left,
    Right,
}

/// <summary>Where a vertical fill starts.</summary>
public enum OriginVertical
{
    Bottom,
    Top,
}

/// <summary>The side of the rectangle where a radial sweep starts.</summary>
public enum Origin360
{
    Bottom,
    Right,
    Top,
    Left,
}
