/*
 * Runs the coaster demo scene from load to station without a player, stepping the engine by hand
 * at 60 frames a second. The director is set to autopilot and the coaster given a fixed speed
 * range before the first step, then recorded events and the coaster's own state show that the ride
 * finished.
 */
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Haptics;
using Tracklayer.Game.Demos;
using Tracklayer.Game.Flow;

namespace Tracklayer.Game.Tests.Demos;

public sealed class CoasterDemoTests
{
    [Fact]
    public void The_demo_rides_the_test_track_to_the_station_on_autopilot()
    {
        using var engine = new GameEngine(seed: 9);
        using var engineCurrent = engine.MakeCurrent();
        HapticsService.Use(engine, new RecordingHaptics(engine));
        CoasterDemo.Register(engine);
        engine.Scenes.LoadImmediately(CoasterDemo.SceneName);
        var director = engine.Scenes.ActiveScene.RootObjects.Select(o => o.GetComponent<CoasterDemoDirector>()).OfType<CoasterDemoDirector>().Single();
        director.autopilot = true;
        director.loopAt = 2f;
        director.corkscrewAt = 8f;
        var coaster = director.coaster!;
        coaster.minForwardSpeed = 20f;
        coaster.maxForwardSpeed = 30f;
        // Recording starts after the load and before the first step, so events published while
        // stepping are caught.
        var loops = TestRide.Record<GameEvents.DoLoop>();
        var ends = TestRide.Record<GameEvents.LevelComplete>();
        // Stops at the first LevelComplete, or after 3600 steps, which is 60 simulated seconds. A
        // ride that stalls therefore fails the assertions below instead of hanging.
        for (var i = 0; i < 60 * 60 && ends.Count == 0; i++)
        {
            engine.Step(1f / 60f);
        }

        Assert.Single(loops);
        Assert.Single(ends);
        Assert.True(coaster.stageComplete);
        Assert.True(coaster.lengthTravelled / coaster.splineLength > TestTrack.EndPointPosition);
    }
}
