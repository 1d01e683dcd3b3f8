/*
 * Plays levels through the full game rig to check two separate things: that the camera follows the
 * moving train, and that the stored count of completed levels holds at int.MaxValue. Both run the
 * rig until a condition is met and then read the result from live objects, the store or the
 * analytics lines.
 */
using System.Numerics;
using Tracklayer.Engine.Store;
using Tracklayer.Game.Flow;
using VelkLibrary;

namespace Tracklayer.Game.Tests.Flow;

public sealed class CameraAndProgressTests
{
    [Fact]
    public void The_camera_chases_the_train_from_the_start_of_the_level()
    {
        using var rig = new GameRig(levels: 1).Start();
        // The start position is only meaningful once the stage has started, so the test waits for
        // that before sampling the camera.
        Assert.True(rig.RunUntil(() => rig.Watcher.Coaster is { stageStarted: true }));
        var manager = rig.Watcher.Manager!;
        var camera = manager.camCtrl!.Transform;
        var target = manager.camTarget!;
        var startedAt = camera.Position;

        rig.Runner.RunSeconds(3f);

        // The train has gone on down the track, and the camera with it: it stays close behind its target.
        Assert.True(Vector3.Distance(startedAt, target.Position) > 10f, "the train did not move");
        Assert.True(Vector3.Distance(camera.Position, target.Position) < 2f, $"camera {camera.Position}, its target {target.Position}");
    }

    [Fact]
    public void The_count_of_levels_completed_stops_at_its_top_instead_of_turning_negative()
    {
        var store = new MemoryStore();
        // Seeded before the rig starts, so finishing one level tries to count past the largest
        // int. A plain increment would wrap to -2147483648.
        store.SetInt(GameManager.LevelsCompletedKey, int.MaxValue);
        using var rig = new GameRig(levels: 2, store: store).Start();
        // Waits for the stored index as well as the completion record, so the count is read after
        // this level's progress has reached the store.
        Assert.True(rig.RunUntil(() => rig.Watcher.Completed.Count == 1 && rig.Engine.Store.GetInt(GameManager.LevelIndexKey) == 1));

        Assert.Equal(int.MaxValue, rig.Engine.Store.GetInt(GameManager.LevelsCompletedKey));
        var complete = AnalyticsLog.ReadSocialEvents(rig.FacebookLines).Last(e => e.EventName == "level_complete");
        // The value reported to analytics must be capped too. Convert.ToInt32 throws on a number
        // outside the int range, so an uncapped larger value would also fail here.
        Assert.Equal(int.MaxValue, Convert.ToInt32(complete.Parameters![0].Value, System.Globalization.CultureInfo.InvariantCulture));
    }
}
