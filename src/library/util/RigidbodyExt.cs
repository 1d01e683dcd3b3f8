using System.Numerics;
using Tracklayer.Engine.Physics;

namespace VelkLibrary;

/// <summary>Launch helpers for rigid bodies.</summary>
public static class RigidbodyExt
{
    /// <summary>
    /// Makes the body a free, drag-less falling body and gives it the velocity that carries it onto
    /// <paramref name="target"/> after <paramref name="period"/> seconds under the world's vertical gravity.
    /// <paramref name="period"/> must be above 0.
    /// </summary>
    public static void ImpulseToLandOn(this Rigidbody rb, Vector3 target, float period)
    {
        rb.isKinematic = false;
        rb.drag = 0f;
        rb.useGravity = true;

        var p = rb.Position;
        var g = PhysicsWorld.Of(rb.Engine).Gravity.Y;
        var t = period;
        rb.velocity = new Vector3(
            (target.X - p.X) / t,
            (target.Y - p.Y - (0.5f * g * t * t)) / t,
            (target.Z - p.Z) / t);
    }
}
