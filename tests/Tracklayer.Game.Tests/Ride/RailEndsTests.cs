/*
 * Checks the train's fixed surroundings on a stepped ride: the lead-in rail under the carts, the
 * sliding support's visibility, the accent colour and how far neighbouring carts roll apart. Each
 * test builds its own TestRide, moves it on by publishing GameEvents and stepping frames, then
 * reads positions and flags straight from the rig or the coaster. The rail test leans on
 * DistanceToLine, which treats the lead-in's joints as one polyline.
 */
using System.Numerics;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Ride.Art;

namespace Tracklayer.Game.Tests.Ride;

public sealed class RailEndsTests
{
    [Fact]
    public void From_the_first_frame_rail_runs_under_every_cart_and_meets_the_rail_the_coaster_lays()
    {
        using var ride = new TestRide();
        using var rideCurrent = ride.Engine.MakeCurrent();
        ride.Step();
        var leadIn = ride.Rig.RailEnds.leadIn;
        Assert.NotEmpty(leadIn);
        var joints = leadIn.SelectMany(s => s.joints).Select(j => j.Position).ToList();

        // Each cart's wheels stand on the lead-in: the rail line passes under the middle of every cart.
        foreach (var cart in ride.Rig.Carts)
        {
            // The offset runs along the cart's own up axis, not world Y, so a tilted cart is still
            // measured at its wheels.
            var underWheels = cart.Position + (cart.Up * CoasterRig.RailBackOffset.Y);
            Assert.True(DistanceToLine(underWheels, joints) < 0.05f, $"{cart.SceneObject.Name} stands {DistanceToLine(underWheels, joints):0.00} off the rail");
        }

        // Consecutive segments share a joint, so the lead-in has no gaps of its own.
        for (var i = 1; i < leadIn.Count; i++)
        {
            Assert.Equal(leadIn[i - 1].joints[^1].Position, leadIn[i].joints[0].Position);
        }

        // The coaster's first segment will move its first joint to its first sample: the lead-in reaches that far.
        ride.Coaster.Init();
        GameEvents.Publish(new GameEvents.LevelStart(0));
        // Init alone leaves one entry, the rear point; the second is the first sample taken under
        // way, and it is the one that places joint 0.
        while (ride.Coaster.positions.Count < 2)
        {
            ride.Step();
        }

        var firstJoint = ride.Coaster.jc!.joints[0].Position;
        Assert.True(DistanceToLine(firstJoint, joints) < 0.1f, $"the laid rail starts {DistanceToLine(firstJoint, joints):0.00} from the lead-in's end");
    }

    [Fact]
    public void The_sliding_support_shows_only_while_the_player_steers()
    {
        using var ride = new TestRide();
        using var rideCurrent = ride.Engine.MakeCurrent();
        var preview = ride.Rig.PreviewHolder.SceneObject;
        ride.Init();
        Assert.False(preview.ActiveSelf, "standing at the start");
        GameEvents.Publish(new GameEvents.LevelStart(0));
        ride.StepSeconds(1f);
        Assert.True(preview.ActiveSelf, "rolling");
        GameEvents.Publish(new GameEvents.RollerCoasterComplete());
        ride.Step();
        Assert.False(preview.ActiveSelf, "gliding into the station");
    }

    [Fact]
    public void The_train_wears_the_accent_of_the_level_its_guide_spline_belongs_to()
    {
        using var ride = new TestRide();
        var teal = new Color(0.12f, 0.64f, 0.64f);
        ride.Track.Root.AddComponent<TrainPaint>().accent = teal;
        ride.Step();
        Assert.Equal(teal, ride.Rig.Look.Accent.Color);
    }

    [Fact]
    public void In_a_corkscrew_each_cart_rolls_only_a_little_behind_the_one_ahead()
    {
        using var ride = new TestRide().Start();
        using var rideCurrent = ride.Engine.MakeCurrent();
        GameEvents.Publish(new GameEvents.DoCorkscrew());
        var worst = 0f;
        // Worst keeps the largest angle between neighbours over 180 frames (3 s), so a single bad
        // frame fails the test.
        for (var i = 0; i < 60 * 3; i++)
        {
            ride.Step();
            for (var c = 1; c < ride.Rig.Carts.Count; c++)
            {
                worst = MathF.Max(worst, EngineMath.Angle(ride.Rig.Carts[c - 1].Up, ride.Rig.Carts[c].Up));
            }
        }

        Assert.InRange(worst, 0f, 20f);
    }

    /// <summary>
    /// Smallest distance from p to the segments between consecutive points. Clamping t measures a
    /// point beyond an end to that end: p at x = 3 against a segment from 0 to 2 gives t = 6 / 4,
    /// clamped to 1, so distance 1. Coincident points take t = 0 instead of dividing by zero, and
    /// fewer than two points give float.MaxValue, which fails the callers' limits.
    /// </summary>
    private static float DistanceToLine(Vector3 p, List<Vector3> line)
    {
        var best = float.MaxValue;
        for (var i = 1; i < line.Count; i++)
        {
            var (a, b) = (line[i - 1], line[i]);
            var ab = b - a;
            var t = ab.LengthSquared() > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector3.Distance(p, a + (ab * t)));
        }

        return best;
    }
}
