using System.Numerics;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Ride;
using Tracklayer.Game.Ride.Art;
using Tracklayer.Game.Tests;

namespace Tracklayer.Game.Tests.Ride;

// How the train moves and what moves with it, as the player sees it: the loop's way round, the lean, the finishing
// glide, the supports, the effects' pace and the mood's rates.
public sealed class RideMotionTests
{
    [Fact]
    public void A_loop_goes_over_forwards_and_shifts_sideways_evenly()
    {
        using var ride = new TestRide().Start();
        var rig = ride.Rig;
        var forward = rig.Root.Transform.Forward;
        var start = rig.LeadCart.Position;
        var pivotStart = rig.LoopPoint.LocalPosition;
        ride.Publish(new GameEvents.DoLoop());

        // A quarter of the 2.5 s swing: the train has climbed the loop's front, ahead of where it stood.
        ride.StepSeconds(0.625f);
        var moved = rig.LeadCart.Position - start;
        Assert.True(Vector3.Dot(moved, forward) > 1f, $"moved {moved} along {forward}");
        Assert.True(moved.Y > 0.5f * CoasterRig.LoopRadius, $"moved {moved}");

        // Half the swing: the top of the loop, half the sideways shift of 6.
        ride.StepSeconds(0.625f);
        Assert.Equal(3f, MathF.Abs(rig.LoopPoint.LocalPosition.X - pivotStart.X), 0.15f);
        Assert.True(rig.LeadCart.Position.Y - start.Y > 1.5f * CoasterRig.LoopRadius);
    }

    [Fact]
    public void A_cart_held_at_the_side_leans_while_it_moves_there_and_rides_upright_once_it_has_caught_up()
    {
        using var ride = new TestRide().Start();
        var cart = ride.Rig.LeadCart;
        var leaned = 0f;
        for (var i = 0; i < 60 * 3; i++)
        {
            ride.Push(new Vector2(1f, 0f));
            leaned = MathF.Max(leaned, Roll(cart));
        }

        Assert.True(leaned > 1.5f, $"the cart leaned {leaned} degrees at most");
        Assert.True(Roll(cart) < 0.1f, $"the cart still leans {Roll(cart)} degrees after 3 s at the side");
    }

    [Fact]
    public void The_finishing_run_turns_the_cart_to_its_target_and_glides_the_target_to_the_centre_over_two_seconds()
    {
        using var ride = new TestRide().Start();
        var rig = ride.Rig;
        for (var i = 0; i < 60; i++)
        {
            ride.Push(new Vector2(1f, 1f));
        }

        ride.Publish(new GameEvents.RollerCoasterComplete());
        var from = rig.CartTarget.LocalPosition;
        Assert.True(MathF.Abs(from.X) > 1f && MathF.Abs(from.Y) > 1f, $"target at {from}");
        ride.StepSeconds(1f);

        var halfWay = rig.CartTarget.LocalPosition;
        Assert.Equal(from.X / 2f, halfWay.X, 0.1f);
        Assert.Equal(from.Y / 2f, halfWay.Y, 0.1f);
        var toTarget = Vector3.Normalize(rig.CartTarget.Position - rig.LeadCart.Position);
        Assert.True(Vector3.Dot(rig.LeadCart.Forward, toTarget) > 0.999f, $"the cart faces {rig.LeadCart.Forward}, its target lies {toTarget}");
        Assert.True(Roll(rig.LeadCart) < 0.5f);
    }

    [Fact]
    public void Supports_are_left_at_the_rear_point_where_the_preview_ends_its_slide_and_twice_as_often_at_speed()
    {
        using var ride = new TestRide().Start();
        var c = ride.Coaster;
        var rig = ride.Rig;
        var supports = () => ride.Engine.Scenes.ActiveScene.RootObjects.Where(o => o.GetComponent<Holder>() is not null).ToList();

        // Level riding keeps the placing rate at 1: one support every 0.75 s, four in 3.7 s.
        var before = supports().Count;
        ride.StepSeconds(3.7f);
        Assert.Equal(1f, c.holderSpeedMult);
        Assert.Equal(4, supports().Count - before);

        // The frame a support is left, the preview stands on it: its slide ended at the rear point.
        while (true)
        {
            var count = supports().Count;
            ride.Step();
            if (supports().Count > count)
            {
                Assert.True(Vector3.Distance(supports()[^1].Transform.Position, rig.PreviewHolder.Position) < 1e-3f);
                break;
            }
        }

        // Diving doubles the rate (after a second of it): 3 s bring eight.
        for (var i = 0; i < 75; i++)
        {
            ride.Push(new Vector2(0f, -1f));
        }

        Assert.Equal(2f, c.holderSpeedMult);
        before = supports().Count;
        for (var i = 0; i < 180; i++)
        {
            ride.Push(new Vector2(0f, -1f));
        }

        Assert.Equal(2f, c.holderSpeedMult);
        Assert.InRange(supports().Count - before, 7, 8);
    }

    public static TheoryData<float, float, float, float, float> HeightCases => new()
    {
        // the cart's height change this frame -> the sparks' and the speed lines' simulation speeds, the placing
        // rate and the forward speed after it (from 1.5, 2, 1.5 and 10; accelRate 45 at 60 frames a second)
        { 1f, 0.75f, 1.25f, 1.5f - (1f / 60f), 9.25f },
        { -1f, 2f, 2.75f, 1.5f + (1f / 60f), 10.75f },
        { 0f, 1.35f, 1.85f, 1.5f - (1f / 60f), 9.85f },
    };

    [Theory]
    [MemberData(nameof(HeightCases))]
    public void The_cart_rising_or_falling_slows_or_speeds_the_train_its_effects_and_its_supports(
        float rise, float sparks, float lines, float placing, float speed)
    {
        using var ride = new TestRide().Start();
        var c = ride.Coaster;
        c.sparksVFXrefL!.simulationSpeed = c.sparksVFXrefR!.simulationSpeed = 1.5f;
        c.speedLinesVFXRef!.simulationSpeed = 2f;
        c.holderSpeedMult = 1.5f;
        c.mainForwardSpeed = 10f;

        // The cart rests, so the height it is compared with decides how it moved.
        c.prevHeight = ride.Rig.LeadCart.LocalPosition.Y - rise;
        ride.Step();

        Assert.Equal(sparks, c.sparksVFXrefL.simulationSpeed, 1e-4f);
        Assert.Equal(sparks, c.sparksVFXrefR.simulationSpeed, 1e-4f);
        Assert.Equal(lines, c.speedLinesVFXRef.simulationSpeed, 1e-4f);
        Assert.Equal(placing, c.holderSpeedMult, 1e-4f);
        Assert.Equal(speed, c.mainForwardSpeed, 1e-4f);
    }

    [Theory]
    [InlineData(false, 4f, 3f, 3f)]
    [InlineData(true, 4f, 3f, -2f)]
    public void The_mood_rises_at_the_gain_rate_while_steered_and_falls_at_half_the_loss_rate_when_not(bool idle, float loss, float gain, float perSecond)
    {
        using var ride = new TestRide().Start();
        var c = ride.Coaster;
        (c.scoreLossRate, c.scoreGainRate) = (loss, gain);
        ride.Push(new Vector2(1f, 0f));
        if (idle)
        {
            ride.Release();
        }

        var before = c.score;
        for (var i = 0; i < 60; i++)
        {
            if (idle)
            {
                ride.Step();
            }
            else
            {
                ride.Push(new Vector2(1f, 0f));
            }
        }

        Assert.Equal(perSecond, c.score - before, 0.01f);
    }

    private static float Roll(Engine.Core.Transform cart)
    {
        var z = EngineMath.WrapDegrees(cart.LocalEulerAngles.Z);
        return MathF.Min(z, 360f - z);
    }
}
