using System.Numerics;

namespace Tracklayer.Engine.Splines;

/// <summary>
/// One control point of a spline, in world space. <paramref name="Normal"/> is the up direction the path has at this
/// point (a zero normal reads as world up); <paramref name="Size"/> is carried along to the samples for whoever wants
/// a width or a scale.
/// </summary>
public record struct SplinePoint(Vector3 Position, Vector3 Normal, float Size = 1f)
{
    /// <summary>A point with world up as its normal and size 1.</summary>
    public SplinePoint(Vector3 position)
        : this(position, Vector3.UnitY, 1f)
    {
    }
}
