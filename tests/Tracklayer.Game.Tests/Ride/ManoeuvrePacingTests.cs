using Tracklayer.Engine.Mathematics;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Ride;
using Tracklayer.Game.Tests;

namespace Tracklayer.Game.Tests.Ride;

// How a manoeuvre is paced once the steered track has ended, and what happens to one asked for while another of its
// kind runs. The end of the track is announced on the bus directly, at the moment a case needs it. A manoeuvre ends a
// frame or two after its nominal time (its last step overshoots, and a corkscrew waits one more frame), hence the
// tolerances of a few frames.
public sealed class ManoeuvrePacingTests
{
    private static string LoopPhase(Coaster c) =>
        !c.inLoop ? "over" : c.inAfterLoop ? "recovery" : c.follower!.follow ? "release" : "swing";

    public static TheoryData<float, float, float, float> HurriedLoops => new()
    {
        // the track ends this long after the loop was asked for (negative: before it) -> when, from the request, the
        // swing ends, the release ends and the loop is over. What is left is spread evenly over the second the
        // finishing run allows, the three phases keeping their proportions; if it fits, it keeps its own pace.
        { 2.6f, 2.5f, 2.6f + (0.65f / 1.65f), 3.6f },
        { 2.8f, 2.5f, 2.8f + (0.45f / 1.45f), 3.8f },
        { 3.6f, 2.5f, 3.25f, 4.25f },
        { -0.5f, 2.5f / 4.25f, 3.25f / 4.25f, 1f },
    };

    [Theory]
    [MemberData(nameof(HurriedLoops))]
    public void A_loop_cut_short_by_the_end_of_the_track_spreads_what_is_left_evenly_over_its_last_second(
        float trackEndsAt, float swingEnds, float releaseEnds, float over)
    {
        using var ride = new TestRide().Start();
        var c = ride.Coaster;
        if (trackEndsAt < 0f)
        {
            ride.Publish(new GameEvents.RollerCoasterComplete());
            ride.StepSeconds(-trackEndsAt);
        }

        ride.Publish(new GameEvents.DoLoop());
        var ends = new Dictionary<string, float>();
        var time = 0f;
        var phase = LoopPhase(c);
        Assert.Equal("swing", phase);
        while (phase != "over" && time < 10f)
        {
            if (trackEndsAt > 0f && MathF.Abs(time - trackEndsAt) < ride.Dt / 2f)
            {
                ride.Publish(new GameEvents.RollerCoasterComplete());
            }

            ride.Step();
            time += ride.Dt;
            var now = LoopPhase(c);
            if (now != phase)
            {
                ends[phase] = time;
                phase = now;
            }
        }

        Assert.Equal(["swing", "release", "recovery"], ends.Keys);
        Assert.Equal(swingEnds, ends["swing"], 0.04f);
        Assert.Equal(releaseEnds, ends["release"], 0.04f);
        Assert.Equal(over, ends["recovery"], 0.04f);
        Assert.Equal(0f, ride.Rig.Anchor.LocalPosition.Length(), 1e-3f);
    }

    [Fact]
    public void A_corkscrew_begun_after_the_end_of_the_track_still_rolls_twice_round_and_is_over_in_a_second()
    {
        using var ride = new TestRide().Start();
        ride.Publish(new GameEvents.RollerCoasterComplete());
        ride.StepSeconds(0.5f);
        var roll = new RollMeter(ride);
        ride.Publish(new GameEvents.DoCorkscrew());
        var time = roll.UntilTheCorkscrewIsOver();

        Assert.Equal(720f, roll.Rolled, 1f);
        Assert.Equal(1f, time, 0.07f);
    }

    [Theory]
    [InlineData(false, 1440f, 4f)]
    [InlineData(true, 720f, 1.5f)]
    public void A_corkscrew_asked_for_during_one_follows_it_once_unless_the_track_ends_first(bool trackEnds, float rolledInAll, float over)
    {
        using var ride = new TestRide().Start();
        var roll = new RollMeter(ride);
        ride.Publish(new GameEvents.DoCorkscrew());
        for (var i = 0; i < 30; i++)
        {
            roll.Step();
        }

        // Asked for again (twice: one is held at most) while the cart rolls; the running one is not restarted.
        var before = roll.Rolled;
        ride.Publish(new GameEvents.DoCorkscrew());
        ride.Publish(new GameEvents.DoCorkscrew());
        roll.Read();
        Assert.Equal(before, roll.Rolled);
        if (trackEnds)
        {
            ride.Publish(new GameEvents.RollerCoasterComplete());
        }

        var time = 0.5f + roll.UntilTheCorkscrewIsOver();
        Assert.Equal(rolledInAll, roll.Rolled, 1f);
        Assert.Equal(over, time, 0.07f);

        ride.StepSeconds(3f);
        Assert.False(ride.Coaster.inCorkscrew);
    }

    [Fact]
    public void The_end_of_the_track_stops_the_supports_being_left_behind()
    {
        using var ride = new TestRide().Start();
        var supports = () => ride.Engine.Scenes.ActiveScene.RootObjects.Count(o => o.GetComponent<Holder>() is not null);
        ride.StepSeconds(2f);
        var whileRiding = supports();
        Assert.True(whileRiding >= 2, $"{whileRiding} supports in 2 s of riding");

        ride.Publish(new GameEvents.RollerCoasterComplete());
        ride.StepSeconds(3f);
        Assert.Equal(whileRiding, supports());
    }

    /// <summary>The lead cart's roll, added up frame by frame from where it stood when the meter was made.</summary>
    private sealed class RollMeter(TestRide ride)
    {
        private float previous = ride.Rig.LeadCart.LocalEulerAngles.Z;

        public float Rolled { get; private set; }

        public void Read()
        {
            var roll = ride.Rig.LeadCart.LocalEulerAngles.Z;
            var step = EngineMath.WrapDegrees(roll - previous + 180f) - 180f;
            Assert.True(MathF.Abs(step) < 90f, $"the cart's roll jumped {step} degrees in one frame");
            Rolled += step;
            previous = roll;
        }

        public void Step()
        {
            ride.Step();
            Read();
        }

        /// <summary>Steps until no corkscrew runs; the seconds that took.</summary>
        public float UntilTheCorkscrewIsOver()
        {
            Read();
            var time = 0f;
            while (ride.Coaster.inCorkscrew && time < 10f)
            {
                Step();
                time += ride.Dt;
            }

            return time;
        }
    }
}
