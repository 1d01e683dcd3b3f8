/*
 * Checks the end of a ride, from the finishing mode through the station confetti to the stopped
 * train. One test rides the whole track so that the track's own triggers raise the events in
 * order: RollerCoasterComplete ends steering, the station fires its confetti, and LevelComplete
 * halts the follower. The others take single steps of that chain apart, by publishing
 * LevelComplete directly or by placing objects on the station by hand.
 */
using System.Numerics;
using Tracklayer.Engine.Physics;
using Tracklayer.Game.Demos;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Tests;

namespace Tracklayer.Game.Tests.Ride;

public sealed class RideEndTests
{
    [Fact]
    public void The_track_events_finish_the_ride_stop_the_train_and_fire_the_station_confetti()
    {
        using var ride = new TestRide().Start();
        using var rideCurrent = ride.Engine.MakeCurrent();
        var c = ride.Coaster;
        var ends = TestRide.Record<GameEvents.RollerCoasterComplete>();
        var completes = TestRide.Record<GameEvents.LevelComplete>();

        // A quick ride: the whole track at a steady speed.
        c.minForwardSpeed = c.maxForwardSpeed = 30f;
        var frames = 0;
        // The budget of 3600 frames, a minute of riding, keeps a ride that does not finish from
        // hanging the test. The count carries on into the last loop below, so both stretches share
        // it.
        while (!c.coasterComplete && frames++ < 60 * 60)
        {
            ride.Push(new Vector2(1f, 0f));
        }

        Assert.Single(ends);
        (c.minForwardSpeed, c.maxForwardSpeed, c.mainForwardSpeed) = (2f, 15f, 2f);
        Assert.Equal(TestTrack.EndPointPosition, c.follower!.GetPercent(), 0.01);
        Assert.Equal(Vector3.Zero, c.moveDir);

        // The joystick no longer steers; the target glides back to the centre within 2 s, at the same height, so the
        // follow speed stays at the minimum.
        var scoreAtEnd = c.score;
        var targetAtEnd = ride.Rig.CartTarget.LocalPosition;
        // Steering with +1 has carried the target to negative X; without this distance the glide
        // to the centre would prove nothing.
        Assert.True(targetAtEnd.X < -1f);
        ride.Push(new Vector2(-1f, 0f));
        Assert.Equal(Vector3.Zero, c.moveDir);
        // Two seconds are 120 frames, with one to spare. The stick is pushed hard the whole time,
        // so any steering still in force would spoil the final position or the follow speed.
        for (var i = 0; i < 121 && !c.stageComplete; i++)
        {
            ride.Push(new Vector2(-1f, 1f));
            Assert.Equal(c.minForwardSpeed, c.follower.followSpeed);
        }

        Assert.Equal(new Vector3(0f, 0f, c.cartTargetOffset), ride.Rig.CartTarget.LocalPosition);
        Assert.Equal(scoreAtEnd, c.score);

        // Checked before the station is reached, so that the later check shows the passage itself
        // set the cannons off.
        Assert.All(ride.Track.Station.confettiCannon, cannon => Assert.False(cannon!.IsPlaying));
        // The extra 0.002 takes the follower just past the station, so the train has had time to
        // touch its trigger.
        while (c.follower.GetPercent() < TestTrack.StationPosition + 0.002)
        {
            ride.Step();
        }

        Assert.All(ride.Track.Station.confettiCannon, cannon => Assert.True(cannon!.IsPlaying));
        Assert.Empty(completes);
        while (!c.stageComplete && frames++ < 60 * 60)
        {
            ride.Step();
        }

        Assert.Single(completes);
        Assert.Equal(TestTrack.CompletePosition, c.follower.GetPercent(), 0.01);
        Assert.False(c.follower.follow);
        Assert.False(ride.Joystick.SceneObject.ActiveSelf);
        Assert.False(c.sparksVFXL!.IsEmitting || c.sparksVFXR!.IsEmitting || c.speedLinesVFX!.IsEmitting);

        // One more second must add no sample and move nothing, which shows the train is at rest
        // and not merely slow.
        var samples = c.positions.Count;
        var where = ride.Rig.Root.Transform.Position;
        ride.StepSeconds(1f);
        Assert.Equal(samples, c.positions.Count);
        Assert.Equal(where, ride.Rig.Root.Transform.Position);
        Assert.All(ride.Rig.Riders, r => Assert.Equal("Idle", r.anim!.CurrentStateName));
    }

    [Fact]
    public void The_level_complete_idles_the_riders_with_one_zero_update()
    {
        using var ride = new TestRide().Start();
        using var rideCurrent = ride.Engine.MakeCurrent();
        var rider = ride.Rig.Riders[0];
        // Sickness and a running timer are set first, so that the reset below is visible.
        rider.isSickly = true;
        rider.timer = 0.5f;
        GameEvents.Publish(new GameEvents.LevelComplete());
        Assert.True(ride.Coaster.stageComplete);
        Assert.False(rider.isSickly);
        Assert.Equal(0f, rider.timer);
        // No frame is stepped after the event, so the handler has to do all this at once, and the
        // trigger is still set because the animator has not yet used it up.
        Assert.All(ride.Rig.Riders, r => Assert.True(r.anim!.IsTriggerSet("Idle")));
        Assert.All(ride.Rig.Riders, r => Assert.Equal(0f, r.anim!.GetFloat("Speed")));
    }

    [Fact]
    public void Station_confetti_fires_only_for_a_collider_that_carries_a_coaster()
    {
        using var ride = new TestRide();
        var station = ride.Track.Station;
        var stranger = ride.Engine.CreateObject("Stranger");
        // The stranger has a body and a collider and sits right on the station, so the missing
        // coaster is what sets it apart from the train; being kinematic, it does not fall away.
        stranger.AddComponent<Rigidbody>().isKinematic = true;
        stranger.AddComponent<BoxCollider>();
        stranger.Transform.Position = station.Transform.Position;
        ride.Step(3);
        Assert.All(station.confettiCannon, cannon => Assert.False(cannon!.IsPlaying));

        // The rig is put on the same spot without a ride, so the confetti depends on who touches
        // the station and not on the ride's state.
        ride.Rig.Root.Transform.Position = station.Transform.Position;
        ride.Step(3);
        Assert.All(station.confettiCannon, cannon => Assert.True(cannon!.IsPlaying));
    }
}
