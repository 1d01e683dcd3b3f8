using System.Numerics;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.Splines;

/// <summary>
/// The spline at one position: world position, unit tangent (<paramref name="Forward"/>), unit up at right angles to
/// it, the position as a fraction of the arc length (<paramref name="Percent"/>) and the interpolated point size.
/// </summary>
public readonly record struct SplineSample(Vector3 Position, Vector3 Forward, Vector3 Up, double Percent, float Size)
{
    /// <summary>The rotation whose forward axis is the tangent and whose up axis is the spline's up.</summary>
    public Quaternion Rotation => EngineMath.LookRotation(Forward, Up);

    /// <summary>The right-hand side of the path in this left-handed world: cross(up, forward).</summary>
    public Vector3 Right => Vector3.Cross(Up, Forward);
}
