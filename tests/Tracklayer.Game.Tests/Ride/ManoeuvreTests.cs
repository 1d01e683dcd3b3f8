/*
 * Checks loops and corkscrews from the request to the hand-back: phase lengths, roll, sideways
 * shift, overlapping requests, the supports left meanwhile, and a track or level that ends midway.
 * A test publishes a request, steps the ride frame by frame, and reads the coaster's flags and the
 * rig's transforms. During a loop the anchor hangs on the loop point instead of the root, and it
 * must be back on the root when the loop is over. The requests go through the static GameEvents,
 * so each test first makes its ride's engine current.
 */
using System.Numerics;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Game.Demos;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Ride;
using Tracklayer.Game.Riders;
using Tracklayer.Game.Tests;

namespace Tracklayer.Game.Tests.Ride;

public sealed class ManoeuvreTests
{
    private static bool AllRiders(TestRide ride, string flag) => ride.Rig.Riders.All(r => r.anim!.GetBool(flag));

    [Fact]
    public void A_loop_swings_for_2_5_s_hangs_on_for_0_75_s_and_recovers_in_1_s()
    {
        using var ride = new TestRide().Start();
        using var rideCurrent = ride.Engine.MakeCurrent();
        var c = ride.Coaster;
        var rig = ride.Rig;
        // Taken before the request, because the loop moves its pivot sideways and has to bring it
        // back.
        var startPivot = rig.LoopPoint.LocalPosition;
        GameEvents.Publish(new GameEvents.DoLoop());
        // No frame has been stepped yet: the request takes effect inside Publish, which stops the
        // follower and the score decay at once.
        Assert.True(c.inLoop && !c.follower!.follow && !c.scoreDecay);
        Assert.Same(rig.LoopPoint, rig.Anchor.Parent);
        Assert.True(AllRiders(ride, RiderAnimation.InLoop));

        var phases = new List<(string Phase, float Time)>();
        var time = 0f;
        var last = "";
        var rootBefore = rig.Root.Transform.Position;
        while (c.inLoop)
        {
            // The recovery flag is tested first, since a recovery with the follower running would
            // otherwise read as the release. A follower that runs before the recovery marks the
            // release.
            var phase = c.inAfterLoop ? "recovery" : c.follower.follow ? "release" : "swing";
            if (phase != last)
            {
                phases.Add((phase, time));
                last = phase;
            }

            if (phase == "swing")
            {
                // Only the anchor swings round the pivot; the root stands still on the track until
                // the release.
                Assert.Equal(rootBefore, rig.Root.Transform.Position);
            }

            ride.Step();
            time += ride.Dt;
        }

        Assert.Equal(["swing", "release", "recovery"], phases.Select(p => p.Phase));
        // The times are those at which a phase begins: the swing fills 0 to 2.5 s, the release 2.5
        // to 3.25 s and the recovery 3.25 to 4.25 s. The tolerance is three frames at 60 a second.
        Assert.Equal(2.5f, phases[1].Time, 0.05f);
        Assert.Equal(3.25f, phases[2].Time, 0.05f);
        Assert.Equal(4.25f, time, 0.05f);

        // Handed back to the follower at rest, the pivot back where it was, its turn a whole one.
        Assert.Same(rig.Root.Transform, rig.Anchor.Parent);
        Assert.Equal(Vector3.Zero, rig.Anchor.LocalPosition);
        Assert.Equal(startPivot, rig.LoopPoint.LocalPosition);
        Assert.True(EngineMath.Angle(Quaternion.Identity, rig.LoopPoint.LocalRotation) < 0.01f);
        Assert.False(c.inAfterLoop);
        Assert.True(c.scoreDecay);
        Assert.False(AllRiders(ride, RiderAnimation.InLoop));
    }

    [Fact]
    public void Loops_shift_sideways_to_both_sides()
    {
        using var ride = new TestRide().Start();
        using var rideCurrent = ride.Engine.MakeCurrent();
        var c = ride.Coaster;
        var sides = new HashSet<float>();
        for (var loop = 0; loop < 16; loop++)
        {
            GameEvents.Publish(new GameEvents.DoLoop());
            // The pivot is read as the recovery begins, when it has been shifted and has not yet
            // returned to its start.
            while (!c.inAfterLoop)
            {
                ride.Step();
            }

            // Rounding folds small float differences together, so the set holds one entry for each
            // side.
            sides.Add(MathF.Round(ride.Rig.LoopPoint.LocalPosition.X));
            // The loop has to be over before the next request, which would otherwise be held
            // behind the running one.
            while (c.inLoop)
            {
                ride.Step();
            }
        }

        Assert.Equal([-6f, 6f], sides.Order());
    }

    [Fact]
    public void A_corkscrew_rolls_the_cart_through_720_degrees_in_2_s_and_ends_upright()
    {
        using var ride = new TestRide().Start();
        using var rideCurrent = ride.Engine.MakeCurrent();
        var c = ride.Coaster;
        var cart = ride.Rig.LeadCart;
        // Steering first gives the cart a pitch, a heading and a bank, so the test can show that
        // the corkscrew keeps the first two and replaces the third.
        for (var i = 0; i < 20; i++)
        {
            ride.Push(new Vector2(0.5f, 0.5f));
        }

        ride.Release();
        GameEvents.Publish(new GameEvents.DoCorkscrew());
        Assert.True(AllRiders(ride, RiderAnimation.InCorkScrew));
        var pitchAndHeading = cart.LocalEulerAngles with { Z = 0f };

        // The roll the corkscrew drives starts from 0 (the bank is replaced) and is added up frame by frame.
        var rolled = 0f;
        var previous = 0f;
        var time = 0f;
        while (c.inCorkscrew)
        {
            Assert.Equal(pitchAndHeading, cart.LocalEulerAngles with { Z = 0f });
            var roll = cart.LocalEulerAngles.Z;
            // This gives the shortest signed step across the 360 degree seam. From 358 to 4 the
            // difference is -354; adding 180 gives -174, which wraps to 186, and taking 180 off
            // leaves 6.
            rolled += EngineMath.WrapDegrees(roll - previous + 180f) - 180f;
            previous = roll;
            ride.Step();
            time += ride.Dt;
        }

        // The loop reads the roll before each step, so the turn made by the last step is still
        // missing and is added here.
        Assert.Equal(720f, rolled + (EngineMath.WrapDegrees(cart.LocalEulerAngles.Z - previous + 180f) - 180f), 0.5f);
        Assert.Equal(2f, time, 0.05f);
        var upright = cart.LocalEulerAngles.Z;
        // An upright cart may read just above 0 or just below 360, so both ends of the range
        // count.
        Assert.True(upright < 0.01f || upright > 359.99f, $"roll {upright}");
        Assert.False(AllRiders(ride, RiderAnimation.InCorkScrew));
        Assert.True(c.scoreDecay);
    }

    [Fact]
    public void A_second_loop_asked_for_during_a_loop_follows_it_without_a_jump_and_a_corkscrew_may_join_it()
    {
        using var ride = new TestRide().Start();
        using var rideCurrent = ride.Engine.MakeCurrent();
        var c = ride.Coaster;
        var cart = ride.Rig.LeadCart;
        GameEvents.Publish(new GameEvents.DoLoop());
        var previous = cart.Position;
        var largest = 0f;
        var loopsSeen = 1;
        var wasAfterLoop = false;
        // Ten seconds outlast two loops of 4.25 s each, so the second one is over before the final
        // checks.
        for (var frame = 0; frame < 60 * 10; frame++)
        {
            if (frame == 121)
            {
                // The HUD unlocks its buttons 2 s after a request: the player asks for another loop at once.
                GameEvents.Publish(new GameEvents.DoLoop());
                // Just after 2 s the first loop is still in its 2.5 s swing, so the second loop
                // has to wait, while the corkscrew starts at once beside it.
                GameEvents.Publish(new GameEvents.DoCorkscrew());
                Assert.True(c.inCorkscrew);
            }

            ride.Step();
            // With a second loop waiting, inLoop stays true from one to the next. The changeover
            // shows only as a recovery that ends while inLoop still holds.
            if (wasAfterLoop && !c.inAfterLoop && c.inLoop)
            {
                loopsSeen++;
            }

            wasAfterLoop = c.inAfterLoop;
            if (frame > 0)
            {
                largest = MathF.Max(largest, Vector3.Distance(previous, cart.Position));
            }

            previous = cart.Position;
        }

        Assert.Equal(2, loopsSeen);
        Assert.False(c.inLoop);
        // At 60 frames a second, 0.4 units in a frame is a speed of 24 units a second.
        Assert.True(largest < 0.4f, $"the cart jumped {largest} in one frame");
    }

    [Fact]
    public void Supports_left_during_a_manoeuvre_have_no_hinge_and_others_stand_with_a_vertical_column()
    {
        // Init leaves the level unstarted, so the first second can show that no support is left
        // behind before LevelStart.
        using var ride = new TestRide().Init();
        using var rideCurrent = ride.Engine.MakeCurrent();
        // Supports left behind are root objects of the scene, which keeps the preview holder under
        // the anchor out of the list. The query runs afresh on each call.
        var holders = () => ride.Engine.Scenes.ActiveScene.RootObjects.Select(o => o.GetComponent<Holder>()).OfType<Holder>().ToList();
        var preview = ride.Rig.PreviewHolder.Position;
        ride.StepSeconds(1f);
        Assert.Empty(holders());
        Assert.Equal(preview, ride.Rig.PreviewHolder.Position);

        GameEvents.Publish(new GameEvents.LevelStart(0));
        for (var i = 0; i < 90; i++)
        {
            ride.Push(new Vector2(1f, 1f));
        }

        var riding = holders();
        Assert.InRange(riding.Count, 1, 3);
        GameEvents.Publish(new GameEvents.DoCorkscrew());
        // Stopping at 1.9 s keeps within the corkscrew's 2 s, so the new supports were left while
        // it ran.
        ride.StepSeconds(1.9f);
        var duringCorkscrew = holders().Except(riding).ToList();
        Assert.NotEmpty(duringCorkscrew);
        ride.Step();

        Assert.All(riding, h =>
        {
            Assert.True(h.hingeObj!.ActiveSelf);
            Assert.True(Vector3.Distance(Vector3.UnitY, h.columnObj!.Transform.Up) < 1e-4f);
            // The up axis alone would allow a turn about the vertical; the full rotation rules
            // that out too.
            Assert.True(EngineMath.Angle(Quaternion.Identity, h.columnObj.Transform.Rotation) < 0.01f);
        });
        Assert.All(duringCorkscrew, h => Assert.False(h.hingeObj!.ActiveSelf));
    }

    // The steered track ends in the middle of a manoeuvre: at 2.6 s, 2.8 s and 3.6 s of a loop (its release and its
    // recovery; the train stands still while it swings, so it cannot reach the end then) and 0.3 s and 1 s into a
    // corkscrew. What is left of it ends within a second, at its own pace if it fits.
    [Theory]
    [InlineData(true, 2.6f, 3.6f)]
    [InlineData(true, 2.8f, 3.8f)]
    [InlineData(true, 3.6f, 4.25f)]
    [InlineData(false, 0.3f, 1.3f)]
    [InlineData(false, 1f, 2f)]
    public void A_manoeuvre_under_way_when_the_steered_track_ends_is_over_within_a_second_of_the_finishing_run(bool loop, float cutAfter, float endsAt)
    {
        using var ride = new TestRide().Start();
        using var rideCurrent = ride.Engine.MakeCurrent();
        var c = ride.Coaster;
        var rig = ride.Rig;
        var spline = ride.Track.Spline;
        // Setting the lowest, highest and current speed to one value holds the train at it, so
        // distance to the end converts directly into time.
        const float Speed = 12f;
        (c.minForwardSpeed, c.maxForwardSpeed, c.mainForwardSpeed) = (Speed, Speed, Speed);
        // A loop covers no track during its 2.5 s swing, so only the time after that counts: a cut
        // at 2.6 s needs 1.2 units and one at 3.6 s needs 13.2. A corkscrew keeps moving, so a cut
        // at 0.3 s needs 3.6 units.
        var travelBeforeTheEnd = Speed * (loop ? cutAfter - 2.5f : cutAfter);
        while (spline.CalculateLength(c.follower!.GetPercent(), TestTrack.EndPointPosition) > travelBeforeTheEnd)
        {
            ride.Step();
        }

        var pivotStart = rig.LoopPoint.LocalPosition;
        if (loop)
        {
            GameEvents.Publish(new GameEvents.DoLoop());
        }
        else
        {
            GameEvents.Publish(new GameEvents.DoCorkscrew());
        }

        var time = 0f;
        while (!c.coasterComplete)
        {
            ride.Step();
            time += ride.Dt;
        }

        // The track's end came from the train's own travel, so this confirms that the cut fell
        // where the case wants it.
        Assert.Equal(cutAfter, time, 0.1f);

        // The finishing run at the game's own speeds, to the track's end.
        (c.minForwardSpeed, c.maxForwardSpeed, c.mainForwardSpeed) = (2f, 15f, 2f);
        // Stays null until the first frame with neither manoeuvre running, so a manoeuvre that
        // does not end before the stage does is caught below.
        float? finishedAt = null;
        var largestMove = 0f;
        while (!c.stageComplete && time < 60f)
        {
            var before = rig.LeadCart.Position;
            ride.Step();
            time += ride.Dt;
            largestMove = MathF.Max(largestMove, Vector3.Distance(before, rig.LeadCart.Position));
            if (finishedAt is null && !c.inLoop && !c.inCorkscrew)
            {
                finishedAt = time;
                // Earlier pulses are dropped here, so the spacing check sees only those played
                // after the manoeuvre.
                ride.Haptics.Clear();
            }
        }

        Assert.True(c.stageComplete, "the finishing run did not end");
        Assert.NotNull(finishedAt);
        Assert.Equal(endsAt, finishedAt.Value, 0.1f);
        Assert.True(largestMove < 0.5f, $"the cart jumped {largestMove} in one frame");
        Assert.False(c.inAfterLoop);
        Assert.Same(rig.Root.Transform, rig.Anchor.Parent);
        Assert.True(rig.Anchor.LocalPosition.Length() < 1e-3f, $"anchor at {rig.Anchor.LocalPosition}");
        Assert.Equal(pivotStart, rig.LoopPoint.LocalPosition);
        Assert.False(AllRiders(ride, RiderAnimation.InLoop) || ride.Rig.Riders.Any(r => r.anim!.GetBool(RiderAnimation.InCorkScrew)));

        // Once it is over, the cart eases after its target again and the pulses come at the riding rate.
        var cart = rig.LeadCart.LocalPosition;
        var target = rig.CartTarget.LocalPosition;
        // Only the sideways and vertical lag is measured; the distance between the two along Z is
        // left out.
        Assert.True(new Vector2(cart.X - target.X, cart.Y - target.Y).Length() < 0.5f, $"cart {cart}, target {target}");
        var pulses = ride.Haptics.Played.Select(p => p.Time).ToList();
        Assert.NotEmpty(pulses);
        // Pairing the list with itself shifted by one gives the gap between each pulse and the
        // next.
        Assert.All(pulses.Zip(pulses.Skip(1), (a, b) => b - a), gap => Assert.True(gap > 0.2f, $"pulses {gap} s apart"));

        ride.StepSeconds(1f);
        Assert.All(rig.Riders, r => Assert.Equal("Idle", r.anim!.CurrentStateName));
    }

    [Fact]
    public void A_level_completed_while_the_loop_swings_keeps_the_train_at_the_station_and_the_loop_still_ends()
    {
        using var ride = new TestRide().Start();
        using var rideCurrent = ride.Engine.MakeCurrent();
        var c = ride.Coaster;
        var rig = ride.Rig;
        GameEvents.Publish(new GameEvents.DoLoop());
        // One second in, the loop is still swinging and the follower is stopped, so the level ends
        // before the release would set the train moving.
        ride.StepSeconds(1f);
        GameEvents.Publish(new GameEvents.LevelComplete());
        var where = rig.Root.Transform.Position;
        // This brings the total to 5.5 s, beyond the 4.25 s a loop takes.
        ride.StepSeconds(4.5f);

        Assert.False(c.inLoop || c.inAfterLoop);
        // The release normally starts the follower again; after LevelComplete it must stay stopped
        // while the rest of the loop plays out.
        Assert.False(c.follower!.follow);
        Assert.Equal(where, rig.Root.Transform.Position);
        Assert.Same(rig.Root.Transform, rig.Anchor.Parent);
        Assert.False(AllRiders(ride, RiderAnimation.InLoop));
    }
}
