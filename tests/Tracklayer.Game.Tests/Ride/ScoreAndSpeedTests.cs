/*
 * Checks the numbers a ride produces frame by frame: the score, the forward speed, the pace of the
 * effects and the haptic pulses. Each test starts a TestRide, holds one kind of input for a
 * counted number of frames and compares the coaster's fields, or the recorded events and pulses,
 * with values worked out from the rates. Order within a frame matters: the follower receives the
 * speed left by the frame before, then the speed is clamped, then the cart's vertical motion
 * changes it. Score events likewise carry the value before its clamp, so they may pass a limit by
 * one frame's change.
 */
using System.Numerics;
using Tracklayer.Engine.Haptics;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Tests;

namespace Tracklayer.Game.Tests.Ride;

public sealed class ScoreAndSpeedTests
{
    [Fact]
    public void Steering_raises_the_score_to_its_ceiling_and_the_value_is_published_before_the_clamp()
    {
        using var ride = new TestRide().Start();
        using var rideCurrent = ride.Engine.MakeCurrent();
        var c = ride.Coaster;
        var published = TestRide.Record<GameEvents.UpdateScore>();
        Assert.Equal(c.maxScore * 0.5f, c.score, 0.05f);
        // The score starts at half of its ceiling, 10 of 20, and gains 1 a second, so it arrives
        // after about 10 s and the last 2 s press against the clamp.
        for (var i = 0; i < 12 * 60; i++)
        {
            ride.Push(new Vector2(0.3f, 1f));
        }

        Assert.Equal(c.maxScore, c.score);
        Assert.All(published, p => Assert.Equal(c.maxScore, p.maxValue));
        // The clamped score is the base of the next frame, so a published value can exceed the
        // ceiling by one frame's gain only: 20 + 1/60.
        var gain = c.scoreGainRate * ride.Dt;
        Assert.Contains(published, p => p.value > c.maxScore);
        Assert.All(published, p => Assert.True(p.value <= c.maxScore + gain + 1e-4f, $"{p.value}"));

        // Once a second at the full gain rate while rising.
        var rising = published.FindIndex(p => p.value > 15f);
        // The window runs from about 15 to 16, well clear of the ceiling, where the clamp would
        // flatten the rise.
        Assert.Equal(1f, published[rising + 60].value - published[rising].value, 0.01f);
    }

    [Fact]
    public void Released_the_score_falls_at_half_the_loss_rate_down_to_zero()
    {
        using var ride = new TestRide().Start();
        using var rideCurrent = ride.Engine.MakeCurrent();
        var c = ride.Coaster;
        var published = TestRide.Record<GameEvents.UpdateScore>();
        ride.StepSeconds(2f);
        // Half of a loss rate of 1 takes 0.5 a second, so 2 s cost 1 point.
        Assert.Equal(10f - 1f, c.score, 0.05f);
        // The 9 points left need 18 s; the rest of the time holds the score against its floor.
        ride.StepSeconds(20f);
        Assert.Equal(0f, c.score);
        Assert.Contains(published, p => p.value < 0f);
        // As at the ceiling, the event may pass the limit by one frame's change, here 0.5/60 below
        // zero.
        Assert.All(published, p => Assert.True(p.value >= -0.5f * ride.Dt - 1e-4f));
    }

    [Fact]
    public void A_loop_raises_the_score_in_its_swing_lowers_it_in_its_release_and_freezes_it_in_its_recovery()
    {
        using var ride = new TestRide().Start();
        using var rideCurrent = ride.Engine.MakeCurrent();
        var c = ride.Coaster;
        var published = TestRide.Record<GameEvents.UpdateScore>();
        GameEvents.Publish(new GameEvents.DoLoop());
        var atRequest = c.score;
        // Still inside the 2.5 s swing, where the score gains 1 a second without any steering.
        ride.StepSeconds(2.4f);
        Assert.Equal(atRequest + 2.4f, c.score, 0.1f);
        // At 3.1 s the swing is over: it reached about +2.5, and 0.6 s at half the loss rate
        // brings that to about +2.2.
        ride.StepSeconds(0.7f);
        Assert.True(c.score < atRequest + 2.4f);
        while (!c.inAfterLoop)
        {
            ride.Step();
        }

        var frozen = c.score;
        var count = published.Count;
        // The score is compared before each step, so the frame that leaves the recovery is not
        // held to the frozen value. That frame may publish again, hence the 0 or 1 below.
        while (c.inAfterLoop)
        {
            Assert.Equal(frozen, c.score);
            ride.Step();
        }

        Assert.InRange(published.Count - count, 0, 1);
        ride.Step();
        Assert.True(c.score < frozen);
    }

    [Fact]
    public void Score_samples_start_after_two_seconds_of_steering_and_come_every_frame_but_not_in_finishing_mode()
    {
        using var ride = new TestRide().Start();
        using var rideCurrent = ride.Engine.MakeCurrent();
        var samples = TestRide.Record<GameEvents.UpdateTracking>();
        ride.StepSeconds(1.9f);
        Assert.Empty(samples);
        ride.StepSeconds(1f);
        // Of the 2.9 s ridden, about 0.9 s lie past the two-second wait: some 54 frames, each with
        // a sample.
        Assert.InRange(samples.Count, 50, 61);
        Assert.Equal(ride.Coaster.score, samples[^1].score);
        GameEvents.Publish(new GameEvents.RollerCoasterComplete());
        // Counted after the event, so only samples taken in finishing mode could raise it.
        var count = samples.Count;
        ride.StepSeconds(1f);
        Assert.Equal(count, samples.Count);
    }

    [Fact]
    public void The_level_start_speed_lasts_until_the_next_frame_which_hands_the_follower_zero()
    {
        using var ride = new TestRide().Init();
        using var rideCurrent = ride.Engine.MakeCurrent();
        var c = ride.Coaster;
        GameEvents.Publish(new GameEvents.LevelStart(0));
        Assert.Equal(c.maxForwardSpeed, c.follower!.followSpeed);
        var start = ride.Rig.Root.Transform.Position;
        ride.Step();
        // The event sets the follower's speed directly, but the frame overwrites it with the
        // ride's own speed, still zero, so the train does not move yet. That same frame lifts the
        // speed to the minimum, and the next one moves the train.
        Assert.Equal(0f, c.follower.followSpeed);
        Assert.Equal(start, ride.Rig.Root.Transform.Position);
        ride.Step();
        Assert.True(Vector3.Distance(start, ride.Rig.Root.Transform.Position) > 0.02f);
    }

    /// <summary>
    /// The 45 is the coaster's accelRate. At 60 frames a second a falling cart gains 0.75 a frame,
    /// a rising one loses 0.75 and a level one loses a fifth of that, 0.15.
    /// </summary>
    public static TheoryData<string, float> HeightRules => new()
    {
        // steering, then the change of speed in each frame (units per second) while the cart keeps that motion
        { "level", -0.2f * 45f },
        { "falling", 45f },
        { "rising", -45f },
    };

    [Theory]
    [MemberData(nameof(HeightRules))]
    public void The_speed_follows_the_carts_vertical_motion(string motion, float perSecond)
    {
        using var ride = new TestRide().Start();
        var c = ride.Coaster;

        // Rising from the bottom of the box, so the speed has room to fall; falling from the top.
        c.mainForwardSpeed = motion == "rising" ? c.maxForwardSpeed : c.minForwardSpeed;
        // Three frames get the cart moving. The measured frame has no push, yet the cart is still
        // on its way to its target, so the motion carries on.
        for (var i = 0; i < 3; i++)
        {
            if (motion == "level")
            {
                ride.Step();
                continue;
            }

            ride.Push(new Vector2(0f, motion == "falling" ? -1f : 1f));
        }

        var before = c.mainForwardSpeed;
        var height = ride.Rig.LeadCart.LocalPosition.Y;
        ride.Step();
        var moved = ride.Rig.LeadCart.LocalPosition.Y - height;
        // Makes sure the cart really moved as the case says; otherwise the speed check would test
        // another rule.
        Assert.Equal(motion == "level" ? 0f : motion == "falling" ? -1f : 1f, MathF.Sign(moved));

        // The follower got last frame's value at the top of this frame; this frame's rule comes after the clamp.
        Assert.Equal(before, c.follower!.followSpeed, 1e-4f);
        var clamped = Math.Clamp(before, c.minForwardSpeed, c.maxForwardSpeed);
        // The rule is added to the clamped speed and not clamped again, so the result may lie
        // outside the range until the next frame: a level ride at 1.85 is lifted to 2 and ends at
        // 1.85 again.
        Assert.Equal(clamped + (perSecond * ride.Dt), c.mainForwardSpeed, 1e-4f);
    }

    [Fact]
    public void On_level_riding_the_follower_runs_just_under_the_minimum_speed()
    {
        using var ride = new TestRide().Start();
        ride.StepSeconds(1f);
        var c = ride.Coaster;
        // Level riding settles where clamp and loss cancel out: 2 - 0.2 * 45 / 60 = 1.85, the same
        // in each frame.
        var expected = c.minForwardSpeed - (0.2f * c.accelRate * ride.Dt);
        Assert.Equal(expected, c.follower!.followSpeed, 1e-4f);
        Assert.Equal(expected, c.mainForwardSpeed, 1e-4f);
        Assert.Equal(1f, c.holderSpeedMult);
    }

    /// <summary>
    /// The threshold is 2.5 and both comparisons are strict. The last two rows start exactly on it
    /// with opposite flags, and each keeps its own.
    /// </summary>
    public static TheoryData<float, bool, bool> SparkSwitch => new()
    {
        // speed after the frame, sparks were off for low speed -> they are off after it
        { 2.4f, false, true },
        { 2.4f, true, true },
        { 2.6f, true, false },
        { 2.6f, false, false },
        { 2.5f, false, false },
        { 2.5f, true, true },
    };

    [Theory]
    [MemberData(nameof(SparkSwitch))]
    public void Sparks_switch_off_below_the_threshold_and_on_above_it_with_nothing_at_the_threshold(float speed, bool offBefore, bool offAfter)
    {
        using var ride = new TestRide().Start();
        var c = ride.Coaster;
        // With no acceleration the cart's motion leaves the speed alone, so the frame is judged at
        // exactly the speed given.
        c.accelRate = 0f;
        c.mainForwardSpeed = speed;
        // True means the sparks have been switched off for low speed, whatever the name suggests.
        // The emitters are set to match, since the frame acts on a change of this flag.
        c.isPlayingVFX = offBefore;
        if (offBefore)
        {
            c.sparksVFXL!.Stop();
            c.sparksVFXR!.Stop();
        }
        else
        {
            c.sparksVFXL!.Play();
            c.sparksVFXR!.Play();
        }

        ride.Step();
        Assert.Equal(offAfter, c.isPlayingVFX);
        Assert.Equal(!offAfter, c.sparksVFXL.IsEmitting);
        Assert.Equal(!offAfter, c.sparksVFXR.IsEmitting);
        // The speed lines are not governed by this threshold and keep running in all the cases.
        Assert.True(c.speedLinesVFX!.IsEmitting);
    }

    [Fact]
    public void Effect_speeds_follow_the_ride_within_their_ranges()
    {
        using var ride = new TestRide().Start();
        var c = ride.Coaster;
        ride.StepSeconds(1f);
        // A second of level riding has brought the effects down to the lower ends of their ranges.
        Assert.Equal((0.5f, 0.5f, 1f), (c.sparksVFXrefL!.simulationSpeed, c.sparksVFXrefR!.simulationSpeed, c.speedLinesVFXRef!.simulationSpeed));
        // The stored reference is the effect's own main module, so a speed written through it
        // reaches the running effect.
        Assert.Same(c.sparksVFXL!.main, c.sparksVFXrefL);
        // The placing rate climbs by 1/60 a frame and needs 60 frames from 1 to 2; 90 leave room
        // for that, and the effects reach their upper ends much sooner.
        for (var i = 0; i < 90; i++)
        {
            ride.Push(new Vector2(0f, -1f));
        }

        Assert.Equal((2f, 3f), (c.sparksVFXrefL.simulationSpeed, c.speedLinesVFXRef.simulationSpeed));
        Assert.Equal(2f, c.holderSpeedMult);
        Assert.False(c.isPlayingVFX);
    }

    /// <summary>
    /// In frames of 1/64 s these periods are 32, 16 and 4 frames.
    /// </summary>
    public static TheoryData<string, float> PulsePeriods => new()
    {
        { "level", 0.5f },
        { "falling", 0.25f },
        { "corkscrew", 0.0625f },
    };

    [Theory]
    [MemberData(nameof(PulsePeriods))]
    public void Haptic_pulses_come_every_half_second_at_the_slowest_a_quarter_at_the_fastest_and_16_a_second_in_a_manoeuvre(string riding, float period)
    {
        // 64 frames a second keeps every sum of frame times exact.
        using var ride = new TestRide(dt: 1f / 64f).Start();
        using var rideCurrent = ride.Engine.MakeCurrent();
        var c = ride.Coaster;
        Action frame = riding switch
        {
            "falling" => () => ride.Push(new Vector2(0f, -1f)),
            _ => () => ride.Step(),
        };
        if (riding == "corkscrew")
        {
            // Ten seconds outlast the 160 frames (2.5 s) stepped below, so the whole measurement
            // falls inside the manoeuvre.
            c.corkscrewDuration = 10f;
            GameEvents.Publish(new GameEvents.DoCorkscrew());
        }

        // These 1.5 s let the placing rate settle, since falling takes about a second to bring it
        // to 2. Pulses from this stretch have mixed spacing and are cleared before measuring.
        for (var i = 0; i < 96; i++)
        {
            frame();
        }

        Assert.Equal(riding == "falling" ? 2f : 1f, c.holderSpeedMult);
        ride.Haptics.Clear();
        for (var i = 0; i < 64; i++)
        {
            frame();
        }

        var played = ride.Haptics.Played;
        Assert.All(played, p => Assert.Equal(HapticPattern.LightImpact, p.Pattern));
        // Spacing needs at least two pulses; with fewer, the loop below would check nothing and
        // pass.
        Assert.True(played.Count >= 2);
        for (var i = 1; i < played.Count; i++)
        {
            Assert.Equal(period, played[i].Time - played[i - 1].Time, 1e-4f);
        }
    }

    [Fact]
    public void Haptic_pulses_go_on_in_finishing_mode_and_stop_with_the_level()
    {
        using var ride = new TestRide().Start();
        using var rideCurrent = ride.Engine.MakeCurrent();
        GameEvents.Publish(new GameEvents.RollerCoasterComplete());
        ride.Haptics.Clear();
        // Pulses half a second apart fit twice into 1.1 s.
        ride.StepSeconds(1.1f);
        Assert.Equal(2, ride.Haptics.Played.Count);
        GameEvents.Publish(new GameEvents.LevelComplete());
        // Two more seconds would bring about four further pulses if the level's end did not stop
        // them.
        ride.StepSeconds(2f);
        Assert.Equal(2, ride.Haptics.Played.Count);
    }
}
