using System.Numerics;
using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.Physics;

/// <summary>
/// Lets the physics world move an object: velocity, gravity, drag and forces integrated in every fixed step. A
/// kinematic body is not moved by the world (its owner moves the transform) but still counts as a body for
/// trigger contacts.
/// </summary>
public sealed class Rigidbody : Component
{
    public bool isKinematic;

    public bool useGravity = true;

    /// <summary>Linear drag: each fixed step divides the velocity by 1 + drag × dt, so 0 leaves it alone.</summary>
    public float drag;

    /// <summary>Angular drag, applied to <see cref="angularVelocity"/> the same way as <see cref="drag"/>.</summary>
    public float angularDrag = 0.05f;

    public float mass = 1f;

    /// <summary>World-space velocity in units per second.</summary>
    public Vector3 velocity;

    /// <summary>World-space turn rate: the axis scaled by degrees per second.</summary>
    public Vector3 angularVelocity;

    // What AddForce gathered since the last fixed step.
    private Vector3 pendingAcceleration;
    private Vector3 pendingVelocityChange;

    /// <summary>The body's world position (that of its transform).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>The body's world rotation (that of its transform).</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>Queues a force for the next fixed step; see <see cref="ForceMode"/>. Kinematic bodies ignore forces.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var inverseMass = mass > 0f ? 1f / mass : 0f;
        switch (mode)
        {
            case ForceMode.Force:
                pendingAcceleration += force * inverseMass;
                break;
            case ForceMode.Acceleration:
                pendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                pendingVelocityChange += force * inverseMass;
                break;
            case ForceMode.VelocityChange:
                pendingVelocityChange += force;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(Engine).Add(this);

    protected internal override void OnDisable()
    {
        PhysicsWorld.Of(Engine).Remove(this);
        pendingAcceleration = Vector3.Zero;
        pendingVelocityChange = Vector3.Zero;
    }

    /// <summary>
    /// One fixed step. The position advances by v·dt + ½·a·dt², which is exact for a constant acceleration, so a body
    /// launched to land on a point under gravity alone gets there on time whatever the step length.
    /// </summary>
    internal void Integrate(float dt, Vector3 gravity)
    {
        if (isKinematic)
        {
            pendingAcceleration = Vector3.Zero;
            pendingVelocityChange = Vector3.Zero;
            return;
        }

        var a = pendingAcceleration;
        if (useGravity)
        {
            a += gravity;
        }

        var v = velocity + pendingVelocityChange;
        pendingAcceleration = Vector3.Zero;
        pendingVelocityChange = Vector3.Zero;

        var transform = Transform;
        transform.Position += (v * dt) + (a * (0.5f * dt * dt));
        v += a * dt;
        if (drag > 0f)
        {
            v /= 1f + (drag * dt);
        }

        velocity = v;

        var w = angularVelocity;
        if (angularDrag > 0f)
        {
            w /= 1f + (angularDrag * dt);
            angularVelocity = w;
        }

        var degrees = w.Length();
        if (degrees > 0f)
        {
            var turn = Quaternion.CreateFromAxisAngle(w / degrees, degrees * dt * (MathF.PI / 180f));
            transform.Rotation = Quaternion.Normalize(turn * transform.Rotation);
        }
    }
}
