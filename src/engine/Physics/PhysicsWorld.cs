using System.Numerics;
using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.Physics;

/// <summary>
/// The engine's physics: moves the non-kinematic rigid bodies under gravity, drag and forces, then reports trigger
/// entries, once per fixed step, after the components' FixedUpdate. It registers itself as a fixed-step system the
/// first time a collider or a rigid body is enabled.
/// </summary>
/// <remarks>
/// Which pairs raise <c>OnTriggerEnter</c>: a pair of enabled colliders on different objects of which at least one
/// is a trigger and at least one moves with a rigid body (a kinematic one counts), and which do not belong to the same
/// body. Two static colliders never report each other, so level triggers placed next to scenery stay quiet; the
/// coaster rig carries a kinematic body for exactly this reason. Volumes are compared exactly (oriented boxes and
/// spheres), touching counts as overlapping. The callback goes to every enabled component, overriding
/// <c>OnTriggerEnter</c>, of the collider's object, and of its rigid body's object when that is a different one
/// (a parent); each side is handed the other side's collider, the trigger's side first. A pair reports again only
/// after it has stopped overlapping for a fixed step, or after one of the colliders has been switched off and on.
/// Only fixed steps look: a body that crosses a trigger thinner than its own travel within one step may be missed.
/// </remarks>
public sealed class PhysicsWorld : IEngineSystem
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private readonly List<Collider> colliders = [];
    private readonly List<Rigidbody> bodies = [];
    private readonly List<Contact> entered = [];
    private HashSet<long> overlapping = [];
    private HashSet<long> stillOverlapping = [];
    private Entry[] entries = new Entry[16];
    private int nextId = 1;

    private PhysicsWorld(GameEngine engine) => engine.AddSystem(FramePhase.FixedStep, this);

    /// <summary>World gravity in units per second squared; (0, -9.81, 0) unless changed.</summary>
    public Vector3 Gravity { get; set; } = DefaultGravity;

    /// <summary>The enabled colliders, in the order they were enabled.</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>The enabled rigid bodies, in the order they were enabled.</summary>
    public IReadOnlyList<Rigidbody> Rigidbodies => bodies;

    /// <summary>The engine's physics world, made (and hooked into the fixed step) on first use.</summary>
    public static PhysicsWorld Of(GameEngine engine) => engine.GetService(static e => new PhysicsWorld(e));

    public void Run(GameEngine engine)
    {
        var dt = engine.Time.DeltaTime;
        for (var i = 0; i < bodies.Count; i++)
        {
            bodies[i].Integrate(dt, Gravity);
        }

        FindEntries();
        Dispatch();
    }

    internal void Add(Collider collider)
    {
        if (collider.physicsId != 0)
        {
            return;
        }

        collider.physicsId = nextId++;
        colliders.Add(collider);
    }

    internal void Remove(Collider collider)
    {
        if (collider.physicsId == 0)
        {
            return;
        }

        collider.physicsId = 0;
        colliders.Remove(collider);
    }

    internal void Add(Rigidbody body)
    {
        if (!bodies.Contains(body))
        {
            bodies.Add(body);
        }
    }

    internal void Remove(Rigidbody body) => bodies.Remove(body);

    private void FindEntries()
    {
        var n = colliders.Count;
        if (entries.Length < n)
        {
            entries = new Entry[Math.Max(n, entries.Length * 2)];
        }

        for (var i = 0; i < n; i++)
        {
            var c = colliders[i];
            var shape = c.WorldShape;
            var extents = shape.WorldExtents();
            entries[i] = new Entry(c, c.AttachedRigidbody, shape, shape.Center - extents, shape.Center + extents);
        }

        for (var i = 0; i < n; i++)
        {
            ref readonly var trigger = ref entries[i];
            if (!trigger.Collider.isTrigger)
            {
                continue;
            }

            for (var j = 0; j < n; j++)
            {
                ref readonly var other = ref entries[j];

                // A pair of triggers is looked at once, from the first of the two.
                if (j == i || (other.Collider.isTrigger && j < i) || !MayReport(trigger, other) || !Overlap(trigger, other))
                {
                    continue;
                }

                var key = PairKey(trigger.Collider.physicsId, other.Collider.physicsId);
                stillOverlapping.Add(key);
                if (!overlapping.Contains(key))
                {
                    entered.Add(new Contact(trigger.Collider, trigger.Body, trigger.Collider.physicsId, other.Collider, other.Body, other.Collider.physicsId));
                }
            }
        }

        (overlapping, stillOverlapping) = (stillOverlapping, overlapping);
        stillOverlapping.Clear();
        Array.Clear(entries, 0, n);
    }

    private void Dispatch()
    {
        for (var i = 0; i < entered.Count; i++)
        {
            var contact = entered[i];

            // An earlier callback of this step may have switched either collider off (or off and on again).
            if (contact.Trigger.physicsId != contact.TriggerId || contact.Other.physicsId != contact.OtherId)
            {
                continue;
            }

            Send(contact.Trigger, contact.TriggerBody, contact.Other);
            if (contact.Trigger.physicsId != contact.TriggerId || contact.Other.physicsId != contact.OtherId)
            {
                continue;
            }

            Send(contact.Other, contact.OtherBody, contact.Trigger);
        }

        entered.Clear();
    }

    private static void Send(Collider receiver, Rigidbody? body, Collider other)
    {
        SendTo(receiver.SceneObject, other);
        if (body is not null && body.SceneObject != receiver.SceneObject && body.IsAlive())
        {
            SendTo(body.SceneObject, other);
        }
    }

    private static void SendTo(SceneObject target, Collider other)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        // By index: a callback may add components to the object it runs on.
        var components = target.Components;
        for (var k = 0; k < components.Count; k++)
        {
            var c = components[k];
            if ((c.hooks & ComponentHooks.TriggerEnter) != 0 && c.IsActiveAndEnabled)
            {
                try
                {
                    c.OnTriggerEnter(other);
                }
                catch (Exception e) when (GameEngine.ContainingFaultsOf(c) is { } faults)
                {
                    faults.ReportFault(c, nameof(Component.OnTriggerEnter), e);
                }
            }
        }
    }

    private static bool MayReport(in Entry a, in Entry b)
    {
        if (a.Body is null && b.Body is null)
        {
            return false;
        }

        return a.Body != b.Body && a.Collider.SceneObject != b.Collider.SceneObject;
    }

    private static bool Overlap(in Entry a, in Entry b)
    {
        var boxesMeet = a.Min.X <= b.Max.X && a.Max.X >= b.Min.X
            && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y
            && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;
        return boxesMeet && ColliderShape.Overlap(a.Shape, b.Shape);
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private readonly record struct Entry(Collider Collider, Rigidbody? Body, ColliderShape Shape, Vector3 Min, Vector3 Max);

    private readonly record struct Contact(Collider Trigger, Rigidbody? TriggerBody, int TriggerId, Collider Other, Rigidbody? OtherBody, int OtherId);
}
