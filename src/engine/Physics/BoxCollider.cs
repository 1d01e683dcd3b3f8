using System.Numerics;

namespace Tracklayer.Engine.Physics;

/// <summary>A box in the object's local space, turned and scaled with its transform.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>The box centre in local space.</summary>
    public Vector3 center;

    /// <summary>The full edge lengths in local space.</summary>
    public Vector3 size = Vector3.One;

    internal override ColliderShape WorldShape
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            return ColliderShape.BoxFromMatrix(center, size * 0.5f, m);
        }
    }
}
