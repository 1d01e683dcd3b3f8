using System.Numerics;

namespace Tracklayer.Engine.Mathematics;

/// <summary>A 2D rectangle from its lower-left corner (x, y) and its size.</summary>
public record struct Rect(float X, float Y, float Width, float Height)
{
    public readonly float XMin => X;

    public readonly float YMin => Y;

    public readonly float XMax => X + Width;

    public readonly float YMax => Y + Height;

    public readonly Vector2 Position => new(X, Y);

    public readonly Vector2 Size => new(Width, Height);

    public readonly Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    /// <summary>Inclusive of the lower edges and exclusive of the upper ones, so tiled rectangles never share a point.</summary>
    public readonly bool Contains(Vector2 point) => point.X >= XMin && point.X < XMax && point.Y >= YMin && point.Y < YMax;
}
