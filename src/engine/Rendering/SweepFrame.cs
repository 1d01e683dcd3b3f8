using System.Numerics;

namespace Tracklayer.Engine.Rendering;

/// <summary>
/// One station along a swept shape: where it is and how it is turned. The shape's cross-section lies in the frame's
/// local x-y plane and the path runs along the frame's +z.
/// </summary>
public record struct SweepFrame(Vector3 Position, Quaternion Rotation)
{
    /// <summary>A frame at <paramref name="position"/> whose +z points along <paramref name="forward"/>, +y towards <paramref name="up"/>.</summary>
    public static SweepFrame Along(Vector3 position, Vector3 forward, Vector3 up) =>
        new(position, Mathematics.EngineMath.LookRotation(forward, up));
}
