using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Tracklayer.Desktop.Tests.Reliability;

/// <summary>
/// The game killed outright at random moments, over and over on one data folder: what it saved is never lost or
/// half-written, and the analytics files keep every whole line.
/// </summary>
public class CrashTests(ITestOutputHelper log)
{
    /// <summary>How many kills in a row; the suite's bounded form by default, more through scripts/crash.sh.</summary>
    public const string KillsVariable = "TRACKLAYER_CRASH_KILLS";

    private const int DefaultKills = 10;

    [Fact]
    public void Killing_the_game_at_random_moments_never_loses_or_tears_progress()
    {
        var kills = Kills();
        using var data = new TempFolder();
        var random = new Random(7);
        var completed = 0;
        var completeLines = 0;
        for (var kill = 0; kill < kills; kill++)
        {
            // Fast frames so that a level can finish between kills; the moment itself is random. The level limit is
            // only there because a headless run needs one: no run may reach it before it is killed.
            var levelDone = new TaskCompletionSource();
            using (var game = Start(["--headless", "--autoplay", "--levels", "1000000", "--seed", $"{kill}", "--fixed-dt", "0.05", "--data-dir", data.Path], levelDone))
            {
                // Until a level has been stored the random moment counts from the run's first completed level, so that
                // a slow machine (or a long first level) still gives the kills some progress to lose.
                if (completed == 0)
                {
                    levelDone.Task.Wait(TimeSpan.FromSeconds(60));
                }

                Thread.Sleep(random.Next(400, 2500));
                if (game.HasExited)
                {
                    Assert.Fail($"run {kill} ended by itself before it was killed: exit code {game.ExitCode}");
                }

                game.Kill();
                game.WaitForExit();
            }

            var progress = RunFolder.Progress(data.Path);
            var now = Value(progress, "LevelsCompleted");
            Assert.True(now >= completed, $"after kill {kill} the progress went back from {completed} to {now}");

            // A whole number of levels: the count and the next level (stored unwrapped, up to the six levels) moved together.
            var index = Value(progress, "LevelIndex");
            Assert.True((index - now) % 6 == 0, $"after kill {kill}: {now} levels completed but level index {index}");
            completed = now;

            var lines = CompleteAnalyticsLines(data.Path, out var levelCompleteLines);
            Assert.True(levelCompleteLines >= completeLines, $"after kill {kill} the analytics lost lines");
            // Each completion's line is written before the frame's progress is committed, so the lines may run ahead of the
            // progress (a kill between the two replays that level), never behind it.
            Assert.True(levelCompleteLines >= completed, $"{levelCompleteLines} level_complete lines for {completed} levels:\n{string.Join('\n', lines)}");
            completeLines = levelCompleteLines;
        }

        Assert.True(completed > 0, "no level was completed between the kills; the test proved nothing");
        log.WriteLine($"{kills} kills: {completed} levels stored as completed, {completeLines} level_complete lines");

        // The folder still opens cleanly afterwards: a run finds nothing to set aside or complain about.
        var after = HostProcess.Run(["--headless", "--frames", "3", "--data-dir", data.Path]);
        Assert.True(after.ExitCode == 0 && RunFolder.ErrorLines(after.Error).Length == 0 && !after.Error.Contains("damaged", StringComparison.Ordinal), after.ToString());
    }

    private static int Kills()
    {
        var text = Environment.GetEnvironmentVariable(KillsVariable);
        if (string.IsNullOrWhiteSpace(text))
        {
            return DefaultKills;
        }

        Assert.True(
            int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var kills) && kills > 0,
            $"{KillsVariable}='{text}' is not a whole number above 0");
        return kills;
    }

    private static int Value(string[] progress, string key)
    {
        var row = progress.FirstOrDefault(r => r.StartsWith(key + "=", StringComparison.Ordinal));
        return row is null ? 0 : int.Parse(row[(key.Length + 1)..].Split('|')[0], System.Globalization.CultureInfo.InvariantCulture);
    }

    // Every line that ends in a newline must be whole JSON; only an unended last line may be torn.
    private static List<string> CompleteAnalyticsLines(string dataDir, out int levelComplete)
    {
        levelComplete = 0;
        var all = new List<string>();
        var folder = Path.Combine(dataDir, "analytics");
        if (!Directory.Exists(folder))
        {
            return all;
        }

        foreach (var file in Directory.GetFiles(folder))
        {
            var text = File.ReadAllText(file);
            var end = text.LastIndexOf('\n');
            foreach (var line in end < 0 ? [] : text[..end].Split('\n'))
            {
                using var document = JsonDocument.Parse(line);
                all.Add(line);
                if (document.RootElement.TryGetProperty("event", out var name) && name.GetString() == "level_complete")
                {
                    levelComplete++;
                }
            }
        }

        return all;
    }

    /// <summary>Starts the game; <paramref name="levelDone"/> is set when it prints its first completed level.</summary>
    private static Process Start(IEnumerable<string> args, TaskCompletionSource levelDone)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(HostProcess.Executable);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // Read and dropped: the pipes must not fill up and stall the game before it is killed.
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data?.StartsWith("level ", StringComparison.Ordinal) == true)
            {
                levelDone.TrySetResult();
            }
        };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
