using System.Numerics;

namespace Tracklayer.Game.Levels.Geometry;

/// <summary>
/// One place on a level's guide path: where it is, which way the path runs, and the path's own sideways (always
/// level) and up directions, which span the steering box there. <see cref="Distance"/> is the arc length from the
/// start, negative before it and beyond the length after its end.
/// </summary>
public readonly record struct PathFrame(Vector3 Position, Vector3 Forward, Vector3 Right, Vector3 Up, float Distance)
{
    /// <summary>A world point in this frame: (sideways, up, along).</summary>
    public Vector3 ToLocal(Vector3 point)
    {
        var d = point - Position;
        return new Vector3(Vector3.Dot(d, Right), Vector3.Dot(d, Up), Vector3.Dot(d, Forward));
    }
}
