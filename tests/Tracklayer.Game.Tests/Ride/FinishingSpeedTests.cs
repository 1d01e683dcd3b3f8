using System.Numerics;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Tests;

namespace Tracklayer.Game.Tests.Ride;

public sealed class FinishingSpeedTests
{
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void From_the_first_finishing_frame_the_train_rolls_at_the_slowest_speed_whatever_the_frame_rate(float dt)
    {
        using var ride = new TestRide(dt: dt).Start();
        using var rideCurrent = ride.Engine.MakeCurrent();
        var c = ride.Coaster;
        ride.Push(new Vector2(0f, -1f));
        c.mainForwardSpeed = 12f;
        GameEvents.Publish(new GameEvents.RollerCoasterComplete());
        ride.Step();

        // The whole deceleration is taken off in one go, not per second, so no frame of the finishing run is faster.
        Assert.True(c.mainForwardSpeed > c.minForwardSpeed + 3f, $"the ride was already slow: {c.mainForwardSpeed}");
        Assert.Equal(c.minForwardSpeed, c.follower!.followSpeed);
    }
}
