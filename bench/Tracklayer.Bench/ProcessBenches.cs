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

    /// <summary>
    /// A 7200-frame autoplayed ride at a fixed dt in the window, paced as a player sees it: the frame period (median,
    /// share of frames over 17.5 ms) and the frame's whole cost (<c>costMs</c>: step, drawing and swap with the GPU
    /// finished, no pacing wait), its p99 against its median and its last tenth's median against its first.
    /// <c>render fullscreen [frames]</c> makes the window cover the screen first (through xdotool).
    /// </summary>
    public static int Render(string[] args)
    {
        var fullScreen = args.Length > 0 && args[0] == "fullscreen";
        var rest = fullScreen ? args[1..] : args;
        var frames = rest.Length > 0 ? int.Parse(rest[0], CultureInfo.InvariantCulture) : RideFrames;
        var stats = RunGame(fullScreen ? CoverScreen : null, "--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--fixed-dt", "0.016667", "--seed", "5");
        if (stats is null)
        {
            return 1;
        }

        double Get(string series, string part, string name) => stats.Value.GetProperty(series).GetProperty(part).GetProperty(name).GetDouble();
        Print($"render frames={frames} window={(fullScreen ? "fullscreen" : "540x960")} periodMedianMs={Get("frameMs", "all", "median")} periodP99Ms={Get("frameMs", "all", "p99")} " +
            $"framesOver17_5Ms={stats.Value.GetProperty("framesOver17_5Ms").GetInt32()} withinShare={1 - stats.Value.GetProperty("shareOver17_5Ms").GetDouble():0.#####} " +
            $"costFirstMedianMs={Get("costMs", "first", "median")} costLastMedianMs={Get("costMs", "last", "median")} costMedianMs={Get("costMs", "all", "median")} costP99Ms={Get("costMs", "all", "p99")} " +
            $"drawMedianMs={Get("drawMs", "all", "median")} drawP99Ms={Get("drawMs", "all", "p99")} " +
            $"lastOverFirst={Get("costMs", "last", "median") / Get("costMs", "first", "median"):0.###} p99OverMedian={Get("costMs", "all", "p99") / Get("costMs", "all", "median"):0.###}");
        return 0;
    }

    // Once the window shows, it is made to cover the whole screen (as a borderless full screen does): under a display
    // with no window manager, raylib's full-screen toggle keeps the window's own size, so the window is sized instead.
    private static void CoverScreen(Process game)
    {
        _ = game;
        Thread.Sleep(1500);
        var start = new ProcessStartInfo("sh", ["-c", "xdotool search --sync --name '^Tracklayer$' windowmove %1 0 0 windowsize %1 $(xdotool getdisplaygeometry)"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var xdotool = Process.Start(start);
        xdotool?.WaitForExit();
    }

    /// <summary>
    /// Ten levels headless as a user runs them, the published game itself: game seconds per second of the process's
    /// life (start-up and first compiles included), and over levels 2 to 10 (from the end of level 1 to the end).
    /// </summary>
    public static int Headless(string[] args)
    {
        _ = args;
        var stats = RunGame(null, "--headless", "--autoplay", "--levels", "10", "--seed", "5");
        if (stats is null)
        {
            return 1;
        }

        var s = stats.Value;
        var game = s.GetProperty("gameSeconds").GetDouble();
        var process = s.GetProperty("processSeconds").GetDouble();
        var first = s.GetProperty("firstLevelDone");
        var laterGame = game - first.GetProperty("gameSeconds").GetDouble();
        var laterWall = process - first.GetProperty("processSeconds").GetDouble();
        Print($"headless levels={s.GetProperty("levelsCompleted").GetInt32()} gameSeconds={game:0.###} processSeconds={process:0.###} fromProcessStartRatio={game / process:0.#} " +
            $"levels2OnSeconds={laterWall:0.###} levels2OnRatio={laterGame / laterWall:0.#}");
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
            if (Run(Program("BareWindow", Path.Combine("bench", "BareWindow")), [], null) is { } b)
            {
                bare.Add(b.GetProperty("firstFrameSeconds").GetDouble());
            }

            // Two frames: the game notes its first frame when the second begins.
            if (RunGame(null, "--frames", "2") is { } g)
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

    private static JsonElement? RunGame(Action<Process>? whileRunning, params string[] args)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "tracklayer-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var exe = Program("Tracklayer", Path.Combine("src", "desktop"));
            return Run(exe, [.. args, "--stats", "--data-dir", dataDir], whileRunning);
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
    private static JsonElement? Run(string exe, string[] args, Action<Process>? whileRunning)
    {
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + exe);
        var errors = process.StandardError.ReadToEndAsync();
        var reading = process.StandardOutput.ReadToEndAsync();
        whileRunning?.Invoke(process);
        var output = reading.Result;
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
