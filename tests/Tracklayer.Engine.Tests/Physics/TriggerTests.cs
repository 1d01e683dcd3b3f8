/*
 * Checks when a trigger reports a collider, who is told and in what order. Box, or the test
 * itself, puts a TriggerProbe on an object, and the probes write into the one journal list, so its
 * content shows both the receivers and their order. Tests place or move objects, run engine.Step
 * to have overlaps examined, and compare the journal, clearing it between phases so that only new
 * entries count.
 */
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Physics;

namespace Tracklayer.Engine.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    private readonly GameEngine engine = new();
    private readonly List<string> journal = [];

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The station reaches from z = 8 to 12 and the cart 0.5 either way, so they overlap while the
    /// cart is between about 7.5 and 12.5. That lasts many steps, yet each side may be told only
    /// once.
    /// </summary>
    [Fact]
    public void A_kinematic_box_moved_through_a_trigger_is_reported_once_per_entry_on_both_sides()
    {
        var station = Box("Station", new Vector3(0, 0, 10), new Vector3(4, 4, 4), trigger: true);
        var cart = Box("Cart", Vector3.Zero, Vector3.One, trigger: false);
        // A body on one side is needed for a report, and a kinematic one leaves the movement to
        // the transform.
        cart.AddComponent<Rigidbody>().isKinematic = true;

        // Moved by its transform, as the coaster rig is, 0.25 units per fixed step.
        for (var z = 0f; z <= 20f; z += 0.25f)
        {
            cart.Transform.Position = new Vector3(0, 0, z);
            engine.Step(0.02f);
        }

        Assert.Equal(["Station<-Cart", "Cart<-Station"], journal);
        // Moving the transform by hand must not be turned into a velocity on the body.
        Assert.Equal(Vector3.Zero, cart.GetComponent<Rigidbody>()!.velocity);

        // Leaving and coming back is a new entry; sitting inside is not.
        journal.Clear();
        cart.Transform.Position = new Vector3(0, 0, 10);
        for (var i = 0; i < 10; i++)
        {
            engine.Step(0.02f);
        }

        Assert.Equal(["Station<-Cart", "Cart<-Station"], journal);

        // Switching the cart's collider off and on inside the trigger enters again.
        journal.Clear();
        var collider = cart.GetComponent<BoxCollider>()!;
        collider.Enabled = false;
        // The step in between is what ends the overlap; without it the collider would be back on
        // before the engine had seen it gone.
        engine.Step(0.02f);
        collider.Enabled = true;
        engine.Step(0.02f);
        Assert.Equal(["Station<-Cart", "Cart<-Station"], journal);
        _ = station;
    }

    /// <summary>
    /// The boxes overlap in each case, so only the placing of the bodies decides. A pair reports
    /// when at least one collider belongs to a body and the two do not share the same one.
    /// </summary>
    [Theory]
    [InlineData("static collider, no body anywhere", false, false, false, false)]
    [InlineData("dynamic body entering", true, false, false, true)]
    [InlineData("body on the trigger, static visitor", false, true, false, true)]
    [InlineData("trigger and visitor on one body", false, false, true, false)]
    public void Which_pairs_report(string because, bool visitorBody, bool triggerBody, bool sameBody, bool reports)
    {
        var root = engine.CreateObject("Root");
        var trigger = Box("Trigger", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var visitor = Box("Visitor", new Vector3(0.5f, 0, 0), Vector3.One, trigger: false);
        // Both boxes become children of one object that carries the body, so their colliders
        // belong to the same body. The root stays at the origin, so the boxes keep their places.
        if (sameBody)
        {
            trigger.Transform.SetParent(root.Transform);
            visitor.Transform.SetParent(root.Transform);
            root.AddComponent<Rigidbody>().isKinematic = true;
        }

        if (visitorBody)
        {
            visitor.AddComponent<Rigidbody>().useGravity = false;
        }

        if (triggerBody)
        {
            trigger.AddComponent<Rigidbody>().isKinematic = true;
        }

        engine.Step(0.02f);
        // A reported pair writes two lines, one from each side's probe.
        Assert.True(reports == (journal.Count == 2), because);
    }

    [Fact]
    public void A_collider_on_a_child_of_a_body_also_tells_the_body_object()
    {
        Box("Trigger", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var rig = engine.CreateObject("Rig");
        rig.AddComponent<Rigidbody>().isKinematic = true;
        // The rig has no collider of its own; its probe can hear of the trigger only because it
        // sits on the body's object.
        rig.AddComponent<TriggerProbe>().journal = journal;
        var hull = Box("Hull", Vector3.Zero, Vector3.One, trigger: false);
        hull.Transform.SetParent(rig.Transform);

        engine.Step(0.02f);

        // The two colliders' own objects are told first, trigger side leading, and then the object
        // that holds the body.
        Assert.Equal(["Trigger<-Hull", "Hull<-Trigger", "Rig<-Trigger"], journal);
    }

    [Fact]
    public void Turned_boxes_and_spheres_are_tested_by_their_true_shape_not_their_world_box()
    {
        // A thin slab turned 45 degrees about y: its world box covers the corner where the sphere sits, the slab does not.
        var slab = Box("Slab", Vector3.Zero, new Vector3(10, 1, 0.2f), trigger: true);
        // The slab now runs from about (-3.5, 0, 3.5) to (3.5, 0, -3.5), while its world box
        // reaches about 3.6 from the centre along both x and z.
        slab.Transform.Rotation = EngineMath.Euler(0, 45, 0);
        var ball = engine.CreateObject("Ball");
        ball.AddComponent<TriggerProbe>().journal = journal;
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.radius = 0.5f;
        ball.AddComponent<Rigidbody>().isKinematic = true;
        ball.Transform.Position = new Vector3(3, 0, 3);
        // Makes sure the case is a real one: a test of world boxes alone would report this ball,
        // although it is about 4.2 from the slab's plane with a radius of 0.5.
        Assert.True(slab.GetComponent<BoxCollider>()!.WorldBounds.Contains(ball.Transform.Position));

        engine.Step(0.02f);
        Assert.Empty(journal);

        // On the slab's long axis, 3.5 units out: inside.
        ball.Transform.Position = new Vector3(2.5f, 0, -2.5f);
        engine.Step(0.02f);
        Assert.Equal(["Slab<-Ball", "Ball<-Slab"], journal);

        // A small turned box in the same corner of the world box, then on the slab: the box-box test.
        journal.Clear();
        // The bar spans 3.45 to 3.75 in x and z, so it still touches the slab's world box, but it
        // lies about 5 from the slab itself.
        var bar = Box("Bar", new Vector3(3.6f, 0, 3.6f), new Vector3(0.3f, 0.3f, 0.3f), trigger: false);
        bar.AddComponent<Rigidbody>().isKinematic = true;
        engine.Step(0.02f);
        Assert.Empty(journal);
        // About 4.2 out along the slab's long axis, within its half-length of 5. The ball is still
        // inside the slab from before, so it adds no line of its own.
        bar.Transform.Position = new Vector3(-3, 0, 3);
        bar.Transform.Rotation = EngineMath.Euler(0, 45, 0);
        engine.Step(0.02f);
        Assert.Equal(["Slab<-Bar", "Bar<-Slab"], journal);
    }

    /// <summary>
    /// Both spheres keep their default radius of 0.5. At scale 1 they meet within 0.5 + 0.5 = 1; at
    /// scale 3 the zone's radius becomes 1.5 and the limit 2.
    /// </summary>
    [Theory]
    [InlineData(0.99f, 1f, true)]
    [InlineData(1.01f, 1f, false)]
    [InlineData(1.99f, 3f, true)]
    [InlineData(2.01f, 3f, false)]
    public void Spheres_meet_within_the_sum_of_their_radii_grown_by_the_largest_scale(float distance, float scale, bool reports)
    {
        var zone = engine.CreateObject("Zone");
        zone.AddComponent<TriggerProbe>().journal = journal;
        zone.AddComponent<SphereCollider>().isTrigger = true;
        // The ball approaches along x, where the scale is 1. A hit at 1.99 therefore shows that
        // the largest axis, here y, sets the radius in every direction.
        zone.Transform.LocalScale = new Vector3(1, scale, 0.5f);
        var ball = engine.CreateObject("Ball");
        ball.AddComponent<TriggerProbe>().journal = journal;
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>().isKinematic = true;
        ball.Transform.Position = new Vector3(distance, 0, 0);

        engine.Step(0.02f);
        Assert.Equal(reports, journal.Count == 2);
    }

    [Fact]
    public void Steady_fixed_steps_allocate_nothing()
    {
        Box("Trigger", Vector3.Zero, new Vector3(6, 6, 6), trigger: true);
        for (var i = 0; i < 8; i++)
        {
            var o = Box($"Body{i}", new Vector3(i - 4, 0, 0), Vector3.One, trigger: i % 2 == 0);
            var body = o.AddComponent<Rigidbody>();
            body.useGravity = false;
            // Bodies 0, 3 and 6 drift along z away from the others, so overlaps may end during the
            // run but no new one begins. A new entry would make a probe build a string, which
            // would count as an allocation.
            body.velocity = new Vector3(0, 0, i % 3 == 0 ? 0.5f : 0f);
            body.drag = 0.1f;
        }

        // The first 60 steps take in the opening entries and let lists and caches grow to size
        // before counting starts.
        for (var i = 0; i < 60; i++)
        {
            engine.Step(0.02f);
        }

        journal.Clear();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            engine.Step(0.02f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Size is the full edge length, centred on the position. The probe shares the test's journal,
    /// so any box made here reports what it is told.
    /// </summary>
    private SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger)
    {
        var o = engine.CreateObject(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        o.AddComponent<TriggerProbe>().journal = journal;
        return o;
    }
}
