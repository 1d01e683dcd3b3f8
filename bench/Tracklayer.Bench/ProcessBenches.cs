using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Tracklayer.Bench;

/// <summary>
/// Benchmarks that run the built programs in a window (run them under a display, e.g. xvfb-run): the game's own
/// --stats line gives the frame times, and start-up is compared with the bare Raylib-cs window of bench/BareWindow.
/// Both programs must be built in Release first, or published beside the benchmark (scripts/bench.sh does that).
/// </summary>
public static class ProcessBenches
{
    public const int RideFrames = 7200;
    public const int StartupRuns = 5;

    /// <summary>A 7200-frame autoplayed run at a fixed dt: frame-time medians and p99 of the first and last tenth.</summary>
    public static int Render(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : RideFrames;
        var stats = RunGame("--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--fixed-dt", "0.016667", "--seed", "5");
        if (stats is null)
        {
            return 1;
        }

        // The drawing is timed when the host reports it; otherwise the whole frame period (pacing included) is all there is.
        var series = stats.Value.TryGetProperty("drawMs", out var draw) ? ("drawMs", draw) : ("frameMs", stats.Value.GetProperty("frameMs"));
        var first = series.Item2.GetProperty("first");
        var last = series.Item2.GetProperty("last");
        var all = series.Item2.GetProperty("all");
        double Get(JsonElement e, string name) => e.GetProperty(name).GetDouble();
        Print($"render frames={frames} series={series.Item1} firstMedianMs={Get(first, "median")} firstP99Ms={Get(first, "p99")} lastMedianMs={Get(last, "median")} lastP99Ms={Get(last, "p99")} " +
            $"allMedianMs={Get(all, "median")} allP99Ms={Get(all, "p99")} lastOverFirst={Get(last, "median") / Get(first, "median"):0.###} p99OverMedian={Get(all, "p99") / Get(all, "median"):0.###}");
        return 0;
    }

    /// <summary>Seconds from process start to the first frame on screen: the bare window and the game, median of five each.</summary>
    public static int Startup(string[] args)
    {
        _ = args;
        var bare = new List<double>();
        var game = new List<double>();
        for (var i = 0; i < StartupRuns; i++)
        {
            if (Run(Program("BareWindow", Path.Combine("bench", "BareWindow")), []) is { } b)
            {
                bare.Add(b.GetProperty("firstFrameSeconds").GetDouble());
            }

            // Two frames: the game notes its first frame when the second begins.
            if (RunGame("--frames", "2") is { } g)
            {
                game.Add(g.GetProperty("firstFrameSeconds").GetDouble());
            }
        }

        if (bare.Count == 0 || game.Count == 0)
        {
            return 1;
        }

        var bareMedian = Median(bare);
        var gameMedian = Median(game);
        Print($"startup runs={StartupRuns} bareFirstFrameSeconds={bareMedian:0.###} gameFirstFrameSeconds={gameMedian:0.###} ratio={gameMedian / bareMedian:0.###}");
        return 0;
    }

    private static JsonElement? RunGame(params string[] args)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "tracklayer-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var exe = Program("Tracklayer", Path.Combine("src", "desktop"));
            return Run(exe, [.. args, "--stats", "--data-dir", dataDir]);
        }
        finally
        {
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }

    /// <summary>Runs a program and returns the last JSON line it printed, or null (with its output) when it failed.</summary>
    private static JsonElement? Run(string exe, string[] args)
    {
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + exe);
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var json = output.Split('\n').LastOrDefault(line => line.StartsWith('{'));
        if (process.ExitCode != 0 || json is null)
        {
            Console.Error.WriteLine($"{exe} failed ({process.ExitCode}):\n{output}\n{errors.Result}");
            return null;
        }

        return JsonDocument.Parse(json).RootElement.Clone();
    }

    /// <summary>
    /// The program to measure: published beside this benchmark when it was published (scripts/bench.sh publishes all
    /// three into out/publish, precompiled as the game ships), otherwise the project's Release build.
    /// </summary>
    private static string Program(string name, string projectFolder)
    {
        var beside = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", name, name));
        return File.Exists(beside) ? beside : Path.Combine(RepoRoot(), projectFolder, "bin", "Release", "net10.0", name);
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tracklayer.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository root (Tracklayer.slnx) is not above " + AppContext.BaseDirectory);
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    // The build runs with invariant globalization, so interpolated figures print with a dot.
    private static void Print(string line) => Console.WriteLine(line);
}
