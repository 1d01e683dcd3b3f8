/*
 * Plays a game through three level completions while the analytics files are first writable, then
 * full, then writable again. The full disk is imitated by replacing each file with a link to
 * /dev/full, and the log and the event file are read at the end.
 */
using Tracklayer.Engine.Logging;
using Tracklayer.Game.Tests.Flow;
using VelkLibrary;

namespace Tracklayer.Game.Tests.Reliability;

public sealed class AnalyticsFullDiskTests
{
    [Fact]
    public void With_every_analytics_write_failing_the_game_plays_on_says_so_once_and_writes_everything_when_the_disk_has_room()
    {
        // /dev/full is a Linux device; on other systems the test ends here and counts as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var rig = new GameRig(levels: 3);
        rig.Engine.Store.SetString("FirstSessionDate", AnalyticsTime.Format(GameRig.Now.AddDays(-8)));
        var files = new[] { rig.FacebookLines, Path.Combine(Path.GetDirectoryName(rig.FacebookLines)!, "adjust.jsonl") };
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.Watcher.Completed.Count == 1));
        Assert.All(files, f => Assert.True(File.Exists(f), f));

        // From this frame on the disk is full: every write of either file fails with "No space left on device".
        foreach (var file in files)
        {
            // Moving the file aside keeps the lines already written, which the final check needs.
            File.Move(file, file + ".aside");
            File.CreateSymbolicLink(file, "/dev/full");
        }

        Assert.True(rig.RunUntil(() => rig.Watcher.Completed.Count == 2), "the game stopped while the disk was full");
        var error = Assert.Single(rig.Log.Messages(LogLevel.Error));
        Assert.StartsWith($"The analytics lines cannot be written to '{rig.FacebookLines}': No space left on device", error, StringComparison.Ordinal);

        foreach (var file in files)
        {
            // Deletes only the link, then puts the real file back under its name.
            File.Delete(file);
            File.Move(file + ".aside", file);
        }

        Assert.True(rig.RunUntil(() => rig.Watcher.Completed.Count == 3));
        var events = AnalyticsLog.ReadSocialEvents(rig.FacebookLines);
        // The second completion happened while writes were failing, so its line must have been
        // kept and written later, in order.
        Assert.Equal(
            [("level_started", 0), ("level_complete", 1), ("level_started", 1), ("level_complete", 2), ("level_started", 2)],
            events.Take(5).Select(e => (e.EventName, (int)e.Parameters![0].Value!)));
        Assert.Single(rig.Log.Messages(LogLevel.Error));
        Assert.Single(rig.Log.Messages(LogLevel.Info), m => m.StartsWith($"The analytics lines are written to '{rig.FacebookLines}' again", StringComparison.Ordinal));
    }
}
