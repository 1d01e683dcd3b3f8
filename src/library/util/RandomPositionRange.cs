using System.Numerics;
using Tracklayer.Engine.Core;

namespace VelkLibrary;

/// <summary>
/// Hands out random world positions in a region given by its transform: a box spanned by its right and forward axes
/// and world scale, or a horizontal disc of radius the largest scale component.
/// </summary>
public sealed class RandomPositionRange : Component
{
    public bool useBox;

    private float Radius
    {
        get
        {
            var s = Transform.LossyScale;
            return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    /// <summary>
    /// In the box the result follows the transform's tilt; in the disc it keeps the transform's height, and points near
    /// the centre come up more often than near the rim.
    /// </summary>
    public Vector3 GetPosition()
    {
        var p = Transform.Position;
        if (useBox)
        {
            var s = Transform.LossyScale;
            var u = Random.Range(-s.X, s.X);
            var w = Random.Range(-s.Z, s.Z);
            return p + (u * Transform.Right) + (w * Transform.Forward);
        }

        var q = Random.InsideUnitSphere;
        var radius = Radius;
        return p + new Vector3(q.X * radius, 0f, q.Z * radius);
    }
}
