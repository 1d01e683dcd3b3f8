/*
 * Plays seeded games one frame at a time through GameRun and turns what it samples after each
 * frame into console figures. Run keeps one open Row per level: steering frames add to it, and the
 * frame that completes a level fills in its number and manoeuvre counts, prints it and starts the
 * next. The finished rows of all seeds feed the closing line. A seed that runs out of frames ends
 * the run with exit code 1 and no closing line.
 */
using System.Globalization;

namespace Tracklayer.Bench;

/// <summary>
/// How rough the built-in player is on its riders: the headless game over the six levels for a few seeds, one line per
/// level with the steering seconds, the mean mood fraction over the steering frames, the share of them above the
/// sickness threshold, and the seconds from the first steering frame to the first sick and the first fainted rider
/// ("-" when none was). A last line gives the means over every level and seed.
/// </summary>
public static class MoodProbe
{
    private const int LevelsPerSeed = 6;
    /// <summary>
    /// At 1/60 s a frame this allows 120,000 frames, or 2,000 game seconds, for a seed to finish
    /// its levels.
    /// </summary>
    private const int MaxFrames = LevelsPerSeed * 20_000;

    public static int Run(string[] args)
    {
        // Parsed eagerly, so a malformed seed throws before any game starts.
        var seeds = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [1, 2, 3];
        var rows = new List<Row>();
        foreach (var seed in seeds)
        {
            using var run = new GameRun(seed);
            var row = new Row(seed, 0);
            var frames = 0;
            while (run.LevelsCompleted < LevelsPerSeed && frames < MaxFrames)
            {
                // Read before the step, so that a completion during this frame shows as a changed
                // count.
                var completed = run.LevelsCompleted;
                run.Frame();
                frames++;
                if (run.LevelsCompleted != completed)
                {
                    row.Level = run.Watcher.Completed[^1].LevelIndex;
                    row.Loops = run.Watcher.Completed[^1].Loops;
                    row.Corkscrews = run.Watcher.Completed[^1].Corkscrews;
                    rows.Add(row);
                    Print(row);
                    row = new Row(seed, 0);
                    // The completing frame is not sampled, so it cannot leak into the next level's
                    // row.
                    continue;
                }

                if (run.Steering && run.Watcher.Coaster is { } coaster)
                {
                    row.SteeringFrames++;
                    var mood = coaster.score / coaster.maxScore;
                    row.MoodSum += mood;
                    // Time counts steering frames only, the current one included: a rider sick on
                    // the 90th gives 1.5 s.
                    var t = row.SteeringFrames * GameRun.Dt;
                    if (mood > 0.75f)
                    {
                        row.HighFrames++;
                    }

                    foreach (var rider in coaster.riders)
                    {
                        // NaN means not seen yet, so only the earliest time is kept.
                        if (rider.isSickly && double.IsNaN(row.FirstSick))
                        {
                            row.FirstSick = t;
                        }

                        if (rider.fainted && double.IsNaN(row.FirstFaint))
                        {
                            row.FirstFaint = t;
                        }
                    }
                }
            }

            if (run.LevelsCompleted < LevelsPerSeed)
            {
                Console.WriteLine($"seed {seed}: only {run.LevelsCompleted} levels completed in {frames} frames");
                return 1;
            }
        }

        var sick = rows.Where(r => !double.IsNaN(r.FirstSick)).ToList();
        // Each level weighs the same however long it was steered, while meanFirstSick covers only
        // levels with a sick rider and is NaN without one.
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"all levels={rows.Count} meanMood={rows.Average(r => r.MeanMood):0.000} aboveThreshold={rows.Average(r => r.HighShare):0.0%} sickLevels={sick.Count} meanFirstSick={(sick.Count > 0 ? sick.Average(r => r.FirstSick) : double.NaN):0.0}s faintLevels={rows.Count(r => !double.IsNaN(r.FirstFaint))}"));
        return 0;
    }

    private static void Print(Row r) => Console.WriteLine(string.Create(
        CultureInfo.InvariantCulture,
        $"seed {r.Seed} level {r.Level} steering={r.SteeringFrames * GameRun.Dt:0.0}s meanMood={r.MeanMood:0.000} aboveThreshold={r.HighShare:0.0%} firstSick={Seconds(r.FirstSick)} firstFaint={Seconds(r.FirstFaint)} loops={r.Loops} corkscrews={r.Corkscrews}"));

    private static string Seconds(double s) => double.IsNaN(s) ? "-" : s.ToString("0.0", CultureInfo.InvariantCulture) + "s";

    private sealed class Row(int seed, int level)
    {
        public int Seed { get; } = seed;

        public int Level { get; set; } = level;

        public int SteeringFrames { get; set; }

        public double MoodSum { get; set; }

        public int HighFrames { get; set; }

        public double FirstSick { get; set; } = double.NaN;

        public double FirstFaint { get; set; } = double.NaN;

        public int Loops { get; set; }

        public int Corkscrews { get; set; }

        /// <summary>
        /// A level without steering frames gives 0 rather than a NaN that would spoil the overall
        /// mean.
        /// </summary>
        public double MeanMood => SteeringFrames > 0 ? MoodSum / SteeringFrames : 0;

        public double HighShare => SteeringFrames > 0 ? (double)HighFrames / SteeringFrames : 0;
    }
}
