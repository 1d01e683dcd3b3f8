using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.Physics;

/// <summary>A volume that takes part in overlap tests. A trigger reports who enters it instead of blocking.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;

    // Handed out afresh on every enable, so a collider switched on inside a trigger counts as a new entry.
    internal int physicsId;

    /// <summary>The collider's world-space box, for broad tests: the smallest world-aligned box around its volume.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var shape = WorldShape;
            return new Bounds(shape.Center, shape.WorldExtents());
        }
    }

    /// <summary>The rigid body this collider moves with: one on its own object or the nearest active one above it.</summary>
    public Rigidbody? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody>();

    /// <summary>The collider's exact world-space volume for overlap tests; its world box is made from it.</summary>
    internal abstract ColliderShape WorldShape { get; }

    protected internal override void OnEnable() => PhysicsWorld.Of(Engine).Add(this);

    protected internal override void OnDisable() => PhysicsWorld.Of(Engine).Remove(this);
}
