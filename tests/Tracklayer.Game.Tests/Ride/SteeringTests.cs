/*
 * Checks how joystick pushes steer the cart target inside its box, and when the ride refuses them.
 * Tests start a fresh TestRide, feed it pushes and releases, then read the coaster's fields and
 * the local positions in the rig. A push sets moveDir with x mirrored, and a release zeroes it and
 * turns scoreDecay on. While a loop or corkscrew runs, neither has that effect.
 */
using System.Numerics;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Tests;

namespace Tracklayer.Game.Tests.Ride;

public sealed class SteeringTests
{
    public static TheoryData<float, float, float, float> Pushes => new()
    {
        // joystick direction (screen: x right, y up) -> where the cart target ends up (local x, y)
        { 1f, 0f, -2f, 0f },
        { -1f, 0f, 2f, 0f },
        { 0f, 1f, 0f, 5f },
        { 0f, -1f, 0f, -5f },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_held_joystick_drives_the_target_to_the_edge_of_the_box_with_x_mirrored(float dx, float dy, float x, float y)
    {
        using var ride = new TestRide().Start();
        var c = ride.Coaster;
        var target = ride.Rig.CartTarget;
        // No separate step is made: the target travels on the pushes alone, and 300 are enough to
        // reach the edge. The range is checked after each push, so an overshoot that is later
        // pulled back would still fail.
        for (var i = 0; i < 300; i++)
        {
            ride.Push(new Vector2(dx, dy));
            Assert.InRange(c.movePos.X, -c.xLimit, c.xLimit);
            Assert.InRange(c.movePos.Y, -c.yLimit, c.yLimit);
        }

        Assert.Equal(new Vector3(-dx, dy, 0f), c.moveDir);
        // The rider directions keep the joystick's own signs; only moveDir has x negated, so a
        // push of (1, 0) gives moveDir (-1, 0, 0) but riderXDir 1.
        Assert.Equal((dx, dy), (c.riderXDir, c.riderYDir));
        Assert.Equal(x, target.LocalPosition.X, 0.05f);
        Assert.Equal(y, target.LocalPosition.Y, 0.05f);
        Assert.Equal(c.cartTargetOffset, target.LocalPosition.Z, 1e-4f);
        Assert.False(c.scoreDecay);
    }

    [Fact]
    public void Releasing_stops_the_target_where_it_is_and_the_cart_settles_on_it()
    {
        using var ride = new TestRide().Start();
        var c = ride.Coaster;
        for (var i = 0; i < 30; i++)
        {
            ride.Push(new Vector2(1f, 1f));
        }

        ride.Release();
        Assert.Equal(Vector3.Zero, c.moveDir);
        Assert.True(c.scoreDecay);
        var stopped = ride.Rig.CartTarget.LocalPosition;
        Assert.True(stopped.X < -0.5f && stopped.Y > 0.5f);
        ride.StepSeconds(4f);
        // Exact equality over four seconds shows that the target does not drift, while the cart,
        // which lags behind it, only has to come within 0.01.
        Assert.Equal(stopped, ride.Rig.CartTarget.LocalPosition);
        var cart = ride.Rig.LeadCart.LocalPosition;
        Assert.True(Vector3.Distance(new Vector3(stopped.X, stopped.Y, c.initCartOffset), cart) < 0.01f, $"cart at {cart}");
    }

    [Fact]
    public void Joystick_moves_during_a_manoeuvre_are_ignored_including_the_release()
    {
        using var ride = new TestRide().Start();
        using var rideCurrent = ride.Engine.MakeCurrent();
        var c = ride.Coaster;
        ride.Push(new Vector2(0f, 1f));
        GameEvents.Publish(new GameEvents.DoCorkscrew());
        for (var i = 0; i < 30; i++)
        {
            ride.Push(new Vector2(1f, 0f));
        }

        ride.Release();
        Assert.True(c.inCorkscrew);
        // The upward push made before the corkscrew is still in force, untouched by 30 sideways
        // pushes and a release.
        Assert.Equal(new Vector3(0f, 1f, 0f), c.moveDir);
        Assert.False(c.scoreDecay);

        GameEvents.Publish(new GameEvents.DoLoop());
        ride.StepSeconds(1f);
        ride.Push(new Vector2(-1f, 0f));
        ride.Release();
        Assert.True(c.inLoop);
        Assert.Equal(new Vector3(0f, 1f, 0f), c.moveDir);

        ride.StepSeconds(4f);
        Assert.False(c.inLoop || c.inCorkscrew);
        ride.Push(new Vector2(-1f, 0f));
        // Once both flags have cleared, a push counts again: joystick x of -1 is mirrored to 1.
        Assert.Equal(new Vector3(1f, 0f, 0f), c.moveDir);
    }

    [Fact]
    public void A_joystick_move_undoes_a_stopped_clock()
    {
        using var ride = new TestRide().Start();
        ride.Engine.Time.TimeScale = 0f;
        ride.Push(new Vector2(1f, 0f));
        Assert.Equal(1f, ride.Engine.Time.TimeScale);
    }
}
