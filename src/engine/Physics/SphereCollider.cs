using System.Numerics;

namespace Tracklayer.Engine.Physics;

/// <summary>A sphere in the object's local space; its radius grows with the largest axis of the world scale.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>The sphere centre in local space.</summary>
    public Vector3 center;

    public float radius = 0.5f;

    internal override ColliderShape WorldShape
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            var scale = MathF.Max(
                new Vector3(m.M11, m.M12, m.M13).Length(),
                MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
            return ColliderShape.Sphere(Vector3.Transform(center, m), MathF.Abs(radius) * scale);
        }
    }
}
