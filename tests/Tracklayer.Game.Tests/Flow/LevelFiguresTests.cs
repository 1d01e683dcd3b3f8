using System.Globalization;
using Tracklayer.Game.Flow;
using VelkLibrary;

namespace Tracklayer.Game.Tests.Flow;

/// <summary>
/// The figures a level reports, checked against what was published on the bus during that level rather than against
/// the manager's own fields: a count or an average that is wrong in the manager is then wrong in the test's eyes too.
/// </summary>
public sealed class LevelFiguresTests
{
    [Fact]
    public void The_level_complete_line_counts_each_manoeuvre_once_and_averages_the_mood_samples_of_its_own_level()
    {
        using var rig = new GameRig(levels: 3);
        using var rigCurrent = rig.Engine.MakeCurrent();
        var seen = new List<Seen>();
        rig.Watcher.GameSceneLoaded += _ =>
        {
            var level = new Seen();
            seen.Add(level);
            GameEvents.Receive<GameEvents.DoLoop>()!.Subscribe(_ => level.Loops++);
            GameEvents.Receive<GameEvents.DoCorkscrew>()!.Subscribe(_ => level.Corkscrews++);
            GameEvents.Receive<GameEvents.UpdateTracking>()!.Subscribe(t =>
            {
                level.MoodSum += t.score;
                level.Samples++;
            });
        };
        rig.Start();

        // The built-in player has not unlocked the corkscrew this early; ask for one in the second level's ride.
        var asked = false;
        Assert.True(
            rig.RunUntil(() =>
            {
                if (!asked && seen.Count == 2 && seen[1].Samples > 200)
                {
                    asked = true;
                    GameEvents.Publish(new GameEvents.DoCorkscrew());
                }

                return rig.Watcher.Completed.Count == 3;
            }),
            "three levels were not completed");

        var lines = AnalyticsLog.ReadSocialEvents(rig.FacebookLines).Where(e => e.EventName == "level_complete").ToList();
        Assert.Equal(3, lines.Count);
        Assert.Contains(seen.Take(3), s => s.Loops > 0);
        Assert.Contains(seen.Take(3), s => s.Corkscrews > 0);
        for (var level = 0; level < 3; level++)
        {
            var expected = seen[level];
            var p = lines[level].Parameters!.ToDictionary(kv => kv.Key, kv => kv.Value);
            Assert.Equal(expected.Loops, Convert.ToInt32(p["LoopsMade"], CultureInfo.InvariantCulture));
            Assert.Equal(expected.Corkscrews, Convert.ToInt32(p["CorkscrewsMade"], CultureInfo.InvariantCulture));
            Assert.True(expected.Samples > 100, $"level {level} sent {expected.Samples} mood samples");

            // Relative error well under one sample's share, so an average over one sample too many or too few fails.
            var mean = expected.MoodSum / expected.Samples;
            var reported = Convert.ToDouble(p["AverageMood"], CultureInfo.InvariantCulture);
            Assert.True(Math.Abs(reported - mean) <= Math.Abs(mean) * 0.1 / expected.Samples, $"level {level}: reported {reported}, mean of the samples {mean}");

            var summary = rig.Watcher.Completed[level];
            Assert.Equal((expected.Loops, expected.Corkscrews), (summary.Loops, summary.Corkscrews));
        }
    }

    [Fact]
    public void A_level_that_ends_before_any_mood_sample_reports_an_average_of_zero()
    {
        using var rig = new GameRig(levels: 1, autoplay: false).Start();
        Assert.True(rig.RunUntil(() => rig.Watcher.Manager is not null));
        rig.Watcher.Manager!.OnNextLevel();
        Assert.Equal(0f, rig.Watcher.Manager.averageMood);
    }

    private sealed class Seen
    {
        public int Loops;
        public int Corkscrews;
        public double MoodSum;
        public int Samples;
    }
}
