using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.Physics;

/// <summary>A volume that takes part in overlap tests. A trigger reports who enters it instead of blocking.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;

    // Handed out afresh on every enable, so a collider switched on inside a trigger counts as a new entry.
    internal int physicsId;

    /// <summary>The collider's world-space box, for broad tests.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>The rigid body this collider moves with: one on its own object or the nearest active one above it.</summary>
    public Rigidbody? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody>();

    /// <summary>
    /// The collider's exact world-space volume for overlap tests. A collider type that does not say better is
    /// treated as its world box.
    /// </summary>
    internal virtual ColliderShape WorldShape
    {
        get
        {
            var b = WorldBounds;
            return ColliderShape.Box(b.center, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, b.extents);
        }
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(Engine).Add(this);

    protected internal override void OnDisable() => PhysicsWorld.Of(Engine).Remove(this);
}
