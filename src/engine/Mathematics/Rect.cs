using System.Numerics;

namespace Tracklayer.Engine.Mathematics;

/// <summary>A 2D rectangle from its lower-left corner (x, y) and its size.</summary>
public record struct Rect(float x, float y, float width, float height)
{
    public readonly float xMin => x;

    public readonly float yMin => y;

    public readonly float xMax => x + width;

    public readonly float yMax => y + height;

    public readonly Vector2 position => new(x, y);

    public readonly Vector2 size => new(width, height);

    public readonly Vector2 center => new(x + (width * 0.5f), y + (height * 0.5f));

    /// <summary>Inclusive of the lower edges and exclusive of the upper ones, so tiled rectangles never share a point.</summary>
    public readonly bool Contains(Vector2 point) => point.X >= xMin && point.X < xMax && point.Y >= yMin && point.Y < yMax;
}
