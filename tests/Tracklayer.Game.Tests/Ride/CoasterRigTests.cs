/*
 * Checks the assembled coaster rig: its object tree and component order, the riders' animator
 * parameters and moods, and the skinned bend of a rail segment. A test that needs a rig builds its
 * own TestRide and disposes it, so no ride state passes between tests. The structural tests leave
 * the ride unstarted, while the rider tests call Start first, advance it with Push or StepSeconds,
 * and then read the animator states.
 */
using System.Numerics;
using Tracklayer.Engine.Animation;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Particles;
using Tracklayer.Engine.Physics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.Splines;
using Tracklayer.Game.CameraRig;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Ride;
using Tracklayer.Game.Ride.Art;
using Tracklayer.Game.Riders;
using CoasterRide = Tracklayer.Game.Ride.Coaster;

namespace Tracklayer.Game.Tests.Ride;

public sealed class CoasterRigTests
{
    [Fact]
    public void The_rig_is_put_together_as_the_ride_needs_it()
    {
        using var ride = new TestRide();
        var rig = ride.Rig;
        var root = rig.Root;

        // The coaster steps before the follower, so the speed it sets is the one the follower moves with.
        var order = root.Components.Select(c => c.GetType()).ToList();
        Assert.True(order.IndexOf(typeof(CoasterRide)) < order.IndexOf(typeof(SplineFollower)));
        Assert.True(root.GetComponent<Rigidbody>()!.isKinematic);
        Assert.NotNull(root.GetComponent<BoxCollider>());

        Assert.Same(root.Transform, rig.Anchor.Parent);
        Assert.Equal(Vector3.Zero, rig.Anchor.LocalPosition);
        Assert.Same(root.Transform, rig.LoopPoint.Parent);
        // The pivot has to sit outside the anchor, because a loop hangs the anchor on this point;
        // a pivot below the anchor would make it its own ancestor.
        Assert.False(rig.LoopPoint.IsChildOf(rig.Anchor));
        Assert.InRange(rig.LoopPoint.LocalPosition.Y, 4f, 5f);
        // These parts must be carried round when the anchor swings through a loop. One parented
        // straight to the root would be left behind.
        foreach (var part in new[] { rig.LeadCart, rig.CartTarget, rig.UpTarget, rig.RailBackPoint, rig.RailForwardPoint, rig.PreviewHolder })
        {
            Assert.True(part.IsChildOf(rig.Anchor), part.SceneObject.Name);
        }

        Assert.Equal(3, rig.Carts.Count);
        Assert.Equal(6, rig.Riders.Count);
        Assert.All(rig.Riders, r => Assert.True(r.Transform.IsChildOf(rig.Anchor)));
        for (var i = 0; i < rig.Carts.Count; i++)
        {
            // Exactly two per cart also shows that the carts are not nested: with cart 1 inside
            // cart 0, cart 0 would count four.
            Assert.Equal(2, rig.Riders.Count(r => r.Transform.IsChildOf(rig.Carts[i])));
            if (i > 0)
            {
                // The lead cart has nothing ahead of it and is skipped. Cart 2 trails a point
                // inside cart 1, and cart 1 a point inside cart 0.
                var trail = rig.Carts[i].SceneObject.GetComponent<CartFollower>()!;
                Assert.True(trail.target!.IsChildOf(rig.Carts[i - 1]));
            }
        }

        Assert.Equal(rig.Riders, ride.Coaster.riders);
        Assert.NotNull(ride.Coaster.sparksVFXL);
        Assert.NotNull(ride.Coaster.sparksVFXR);
        Assert.NotNull(ride.Coaster.speedLinesVFX);

        // The camera target is ahead of the train and looks back at the riders; steering does not move it.
        var camera = rig.CameraTarget;
        Assert.Same(rig.Anchor, camera.Parent);
        Assert.True(camera.LocalPosition.Z > rig.LeadCart.LocalPosition.Z + 5f);
        // For unit vectors a dot product below -0.9 means the two directions are more than about
        // 154 degrees apart.
        Assert.True(Vector3.Dot(camera.Forward, root.Transform.Forward) < -0.9f);
    }

    /// <summary>
    /// Parameters are looked up by text, so the compiler cannot catch a renamed or retyped one;
    /// this table pins both name and kind.
    /// </summary>
    public static TheoryData<string, AnimatorParameterType> Parameters => new()
    {
        { "Stress", AnimatorParameterType.Float },
        { "FeelingSick", AnimatorParameterType.Trigger },
        { "Sickly", AnimatorParameterType.Bool },
        { "Puke", AnimatorParameterType.Trigger },
        { "PukeDirection", AnimatorParameterType.Int },
        { "Faint", AnimatorParameterType.Trigger },
        { "FaintLeft", AnimatorParameterType.Bool },
        { "Speed", AnimatorParameterType.Float },
        { "Xvalue", AnimatorParameterType.Float },
        { "Yvalue", AnimatorParameterType.Float },
        { "Idle", AnimatorParameterType.Trigger },
        { "InLoop", AnimatorParameterType.Bool },
        { "InCorkScrew", AnimatorParameterType.Bool },
    };

    /// <summary>
    /// A missing parameter gives null through the conditional access, so its row fails as an
    /// unequal value rather than with a null reference.
    /// </summary>
    [Theory]
    [MemberData(nameof(Parameters))]
    public void The_rider_controller_defines_every_parameter_with_its_kind(string name, AnimatorParameterType type) =>
        Assert.Equal(type, RiderAnimation.Build().FindParameter(name)?.Type);

    [Fact]
    public void Riders_look_sick_vomit_to_a_side_and_faint_as_the_mood_climbs()
    {
        using var ride = new TestRide(seed: 5).Start();
        var rider = ride.Rig.Riders[0];
        var pose = rider.GetComponent<RiderPose>()!;
        // Single throws unless the rider has exactly one particle system below it, so the emission
        // read later can only be the vomit.
        var vomit = rider.SceneObject.GetComponentsInChildren<ParticleSystem>().Single();
        Assert.Equal("Calm", rider.anim!.CurrentStateName);
        Assert.Single(rider.meshes, m => m.ActiveSelf);

        var sawSick = false;
        var sawVomit = false;
        // The loop gives up after 720 frames, 12 s at 60 frames a second; the fainted check
        // afterwards tells a faint from a timeout.
        for (var i = 0; i < 60 * 12 && !rider.fainted; i++)
        {
            ride.Push(new Vector2(0.2f, 1f));
            // Both states have passed by the time the rider faints, so each sighting is latched
            // while the ride runs. The sick pose must also be almost fully blended in during the
            // same frame.
            sawSick |= rider.anim.CurrentStateName == "Sick" && pose.sickness > 0.9f;
            sawVomit |= vomit.IsEmitting && rider.anim.CurrentStateName.StartsWith("Puke", StringComparison.Ordinal);
        }

        Assert.True(sawSick);
        Assert.True(sawVomit);
        Assert.True(rider.fainted);
        Assert.NotEqual(Color.White, pose.face!.Material.Color);
        ride.StepSeconds(1.5f);
        Assert.StartsWith("Faint", rider.anim.CurrentStateName, StringComparison.Ordinal);
        // The side is read from the animator's own flag, so the test holds for a faint to either
        // side.
        Assert.Equal(rider.anim.GetBool("FaintLeft") ? "FaintLeft" : "FaintRight", rider.anim.CurrentStateName);
    }

    [Fact]
    public void Riders_cheer_in_loops_and_corkscrews()
    {
        using var ride = new TestRide().Start();
        using var rideCurrent = ride.Engine.MakeCurrent();
        var rider = ride.Rig.Riders[3];
        GameEvents.Publish(new GameEvents.DoLoop());
        ride.StepSeconds(1f);
        Assert.Equal("InLoop", rider.anim!.CurrentStateName);
        var arm = rider.GetComponent<RiderPose>()!.armLeft!;
        // The arm hangs along its local minus Y, so turning that axis by its rotation gives the
        // way it points. Above 0.9 is within about 26 degrees of the rider's own up, which is used
        // because the loop has tilted the rider away from the world's up.
        Assert.True(Vector3.Dot(Vector3.Transform(-Vector3.UnitY, arm.Rotation), rider.Transform.Up) > 0.9f, "arm up");
        // With the second already stepped this makes 5 s, past the loop's 4.25 s, so the riders
        // are calm again before the corkscrew.
        ride.StepSeconds(4f);
        Assert.Equal("Calm", rider.anim.CurrentStateName);
        GameEvents.Publish(new GameEvents.DoCorkscrew());
        ride.StepSeconds(1f);
        Assert.Equal("InCorkScrew", rider.anim.CurrentStateName);
    }

    [Fact]
    public void A_rail_segment_is_a_joint_chain_that_bends_its_skinned_rails()
    {
        using var ride = new TestRide();
        var segment = ride.Engine.Instantiate(ride.Rig.RailTemplate);
        var jc = segment.GetComponent<JointController>()!;
        var skin = segment.GetComponent<SkinnedMeshRenderer>()!;
        jc.Init(Vector3.Zero, Quaternion.Identity);
        Assert.Equal(RailSegmentTemplate.JointCount, jc.joints.Count);
        // Bones and joints must match in order as well as in content, since moving joint i has to
        // bend the vertices weighted to bone i.
        Assert.Equal(jc.joints, skin.Bones);
        // Rails, sleepers and the chairs between them, each part with its material.
        Assert.Equal(3, skin.SharedMaterials.Length);
        Assert.Equal(3, skin.SharedMesh!.SubMeshCount);

        // Joints one unit apart round a quarter circle: every vertex stays beside its joint.
        var r = 6f;
        for (var i = 0; i < jc.joints.Count; i++)
        {
            // The angle runs from 0 to 90 degrees: the first joint lies at the origin facing +Z,
            // the last at (6, 0, 6) facing +X.
            var a = MathF.PI * 0.5f * i / (jc.joints.Count - 1);
            var position = new Vector3(r - (r * MathF.Cos(a)), 0f, r * MathF.Sin(a));
            // Placing goes from the root to the tip, because moving a joint drags the ones chained
            // after it.
            Assert.True(jc.SetJoint(i, position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a)));
        }

        var vertices = new Vector3[skin.SharedMesh!.VertexCount];
        skin.SkinInto(vertices, default);
        var reach = (RailSegmentTemplate.Gauge * 0.5f) + 0.25f;
        Assert.All(vertices, v => Assert.True(jc.joints.Min(j => Vector3.Distance(j.Position, v)) < reach + 0.5f));
        // A vertex beyond x = 5.4 proves the mesh followed the curve; an unbent segment along Z
        // would stay near x = 0.
        Assert.Contains(vertices, v => v.X > r * 0.9f);
    }
}
