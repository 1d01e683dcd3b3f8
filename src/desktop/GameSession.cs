using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Tracklayer.Desktop.Replay;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Hosting;
using Tracklayer.Game.Autoplay;

namespace Tracklayer.Desktop;

/// <summary>
/// The bookkeeping of a game run around each step: the frame timings, the per-level lines, the level limit and the
/// closing figures.
/// </summary>
internal sealed class GameSession
{
    private readonly GameEngine engine;
    private readonly HostOptions options;
    private readonly TextWriter output;

    // Per-frame timings in milliseconds for the closing percentiles, kept only when the figures were asked for: a
    // person's session of hours would otherwise hold them all for nothing. Made before the allocation count starts.
    private readonly FrameTimes? periods;
    private readonly FrameTimes? steps;
    private readonly FrameTimes? draws;
    private readonly FrameTimes? costs;
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private readonly long bytesAtStart = GC.GetTotalAllocatedBytes(precise: false);
    private readonly int[] collectionsAtStart = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
    private readonly TimeSpan pausedAtStart = GC.GetTotalPauseDuration();

    private long frameStartedAt;
    private double firstLevelGameSeconds;
    private double firstLevelProcessSeconds;
    private double? firstFrameSeconds;
    private int showings;

    /// <param name="levels">The recorder of each level, when the host made it before the first scene (which may be a level).</param>
    public GameSession(GameEngine engine, HostOptions options, TextWriter output, LevelRecorder? levels = null)
    {
        this.engine = engine;
        Levels = levels ?? new LevelRecorder(engine);
        this.options = options;
        this.output = output;
        if (options.Stats)
        {
            (periods, steps, draws, costs) = (new(), new(), new(), new());
            Game.Screens.WatchAgain.Of(engine).WatchingChanged += watching => showings += watching ? 1 : 0;
        }

        Watcher = new GameWatcher(engine);
        if (options.Stats)
        {
            // Where the first level ends: the runs after it show what the later levels cost, past the first compiles.
            Watcher.LevelCompleted += _ =>
            {
                if (Watcher.Completed.Count == 1)
                {
                    firstLevelGameSeconds = engine.Time.NowAsDouble;
                    firstLevelProcessSeconds = SecondsSinceProcessStart();
                }
            };
        }

        engine.Scenes.Loaded += SceneLoadCollector.AfterLoad;

        // A person at the window sees the level end on screen; the lines are for runs that are compared or watched
        // from a terminal: headless ones, the built-in player's and replays (which drop the built-in player).
        if (options.Headless || options.Autoplay || options.ReplayPath is not null)
        {
            Watcher.LevelCompleted += summary => output.WriteLine(summary.ToString());
        }
    }

    public GameWatcher Watcher { get; }

    /// <summary>The level being played, recorded from its start: what Watch again shows, and what can be written for <c>--replay</c>.</summary>
    public LevelRecorder Levels { get; }

    /// <summary>True once the run has completed the levels it was asked for.</summary>
    public bool Done => options.Levels is { } levels && Watcher.Completed.Count >= levels;

    /// <summary>The period a frame over this many milliseconds missed at 60 frames a second (with a little slack).</summary>
    public const double SlowFrameMs = 17.5;

    public void BeforeStep()
    {
        var now = Stopwatch.GetTimestamp();
        if (frameStartedAt != 0)
        {
            // From one frame's start to the next: in the window this holds the drawing and the frame pacing too.
            periods?.Add(Stopwatch.GetElapsedTime(frameStartedAt, now).TotalMilliseconds);
        }

        frameStartedAt = now;
    }

    public void AfterStep()
    {
        steps?.Add(Stopwatch.GetElapsedTime(frameStartedAt).TotalMilliseconds);
    }

    /// <summary>For a host that draws: call once the frame is drawn, before the buffers are swapped.</summary>
    public void AfterDraw()
    {
        draws?.Add(Stopwatch.GetElapsedTime(frameStartedAt).TotalMilliseconds);
    }

    /// <summary>
    /// Call when the frame's whole work is done: in a window once it is on screen (after the swap, with the GPU
    /// finished) and before any wait for the next frame, headless after the step. Gives the frame's whole cost and
    /// the time to the first frame (a window gives that at its swap, see <see cref="Swapped"/>).
    /// </summary>
    public void FrameDone()
    {
        costs?.Add(Stopwatch.GetElapsedTime(frameStartedAt).TotalMilliseconds);
        firstFrameSeconds ??= SecondsSinceProcessStart();
    }

    /// <summary>
    /// For a host that draws: call right after each buffer swap. The first gives the time to the first frame, at the
    /// moment the bare window's figure is taken too, before any wait for the GPU that timing the frame adds.
    /// </summary>
    public void Swapped() => firstFrameSeconds ??= SecondsSinceProcessStart();

    /// <summary>Whether the figures are kept (the host then finishes the GPU's work before timing the frame's end).</summary>
    public bool Timed => costs is not null;

    private static double SecondsSinceProcessStart()
    {
        // The clock first: looking the process up costs milliseconds the first time, which are not the moment asked about.
        var now = DateTime.Now;
        using var process = Process.GetCurrentProcess();
        return (now - process.StartTime).TotalSeconds;
    }

    /// <param name="menuVisits">How many times the built-in player went through the pause menu.</param>
    public void WriteStats(int menuVisits = 0)
    {
        if (periods is null || steps is null || draws is null || costs is null)
        {
            return;
        }

        var drawn = draws.Count > 0 ? ",\"drawMs\":" + draws.Summary() : string.Empty;
        var slow = periods.ShareAbove(SlowFrameMs);
        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{{\"frames\":{engine.Time.FrameCount},\"gameSeconds\":{engine.Time.NowAsDouble:0.###},\"wallSeconds\":{wall.Elapsed.TotalSeconds:0.###}," +
            $"\"levelsCompleted\":{Watcher.Completed.Count},\"menuVisits\":{menuVisits},\"showings\":{showings},\"gen0\":{GC.CollectionCount(0) - collectionsAtStart[0]}," +
            $"\"gen1\":{GC.CollectionCount(1) - collectionsAtStart[1]},\"gen2\":{GC.CollectionCount(2) - collectionsAtStart[2]}," +
            $"\"bytesAllocated\":{GC.GetTotalAllocatedBytes(precise: false) - bytesAtStart},\"gcPauseSeconds\":{(GC.GetTotalPauseDuration() - pausedAtStart).TotalSeconds:0.####}," +
            $"\"peakWorkingSetBytes\":{PeakWorkingSet()},\"firstFrameSeconds\":{firstFrameSeconds ?? 0:0.####},\"processSeconds\":{SecondsSinceProcessStart():0.####}," +
            $"\"firstLevelDone\":{{\"gameSeconds\":{firstLevelGameSeconds:0.###},\"processSeconds\":{firstLevelProcessSeconds:0.####}}}," +
            $"\"frameMs\":{periods.Summary()},\"framesOver17_5Ms\":{slow.Count},\"shareOver17_5Ms\":{slow.Share:0.#####}," +
            $"\"stepMs\":{steps.Summary()}{drawn},\"costMs\":{costs.Summary()}}}"));
    }

    private static long PeakWorkingSet()
    {
        using var process = Process.GetCurrentProcess();
        return process.PeakWorkingSet64;
    }

    /// <summary>
    /// One series of frame times, summarised as the median and 99th percentile of its first and last tenth (the first
    /// tenth after a warm-up of <see cref="WarmupFrames"/>, while the first scene's caches fill) and of the whole run.
    /// </summary>
    internal sealed class FrameTimes
    {
        public const int WarmupFrames = 60;

        // Every frame is kept, for percentiles of stretches known only at the end, and a soak runs millions of them:
        // four bytes a frame made the figures themselves the largest thing a long run grew by. A time is printed to
        // the microsecond, so whole microseconds are kept, each as the change from the frame before in as few bytes
        // as it needs (one for most frames headless, two at a window's pace). Blocks of a fixed number of frames,
        // each decoded from its own start, stay out of the large object heap and are never copied as the run grows.
        internal const int BlockSize = 16384;

        // The most bytes one frame's change takes.
        private const int MaxBytesPerFrame = 5;

        private readonly List<byte[]> blocks = [];
        private byte[] open = new byte[BlockSize];
        private int openLength;
        private long last;

        public int Count { get; private set; }

        public void Add(double milliseconds)
        {
            var micros = (long)Math.Round(Math.Clamp(milliseconds, 0, uint.MaxValue / 1000.0) * 1000);
            if (openLength + MaxBytesPerFrame > open.Length)
            {
                Array.Resize(ref open, Math.Min(open.Length * 2, BlockSize * MaxBytesPerFrame));
            }

            // Zigzag, so that a frame shorter than the last is a small number too.
            var change = micros - last;
            var code = (ulong)((change << 1) ^ (change >> 63));
            while (code >= 0x80)
            {
                open[openLength++] = (byte)(code | 0x80);
                code >>= 7;
            }

            open[openLength++] = (byte)code;
            last = micros;
            Count++;
            if (Count % BlockSize == 0)
            {
                blocks.Add(open[..openLength]);
                openLength = 0;
                last = 0;
            }
        }

        public string Summary()
        {
            var tenth = Math.Max(1, Count / 10);
            var warmup = Math.Min(WarmupFrames, Count / 10);
            return string.Create(
                CultureInfo.InvariantCulture,
                $"{{\"frames\":{Count},\"first\":{Part(warmup, Math.Min(tenth, Count - warmup))},\"last\":{Part(Math.Max(0, Count - tenth), Math.Min(tenth, Count))}," +
                $"\"all\":{Part(warmup, Count - warmup)}}}");
        }

        /// <summary>The median and 99th percentile (nearest rank) of <paramref name="length"/> values from <paramref name="start"/>.</summary>
        internal (double Median, double P99) Percentiles(int start, int length)
        {
            if (length <= 0)
            {
                return (0, 0);
            }

            // Counted by the microsecond rather than sorted: a copy of a long run's times to sort would be the run's
            // largest allocation, in its very last frame, and so its peak.
            var counts = new Dictionary<long, int>();
            foreach (var micros in Micros(start, length))
            {
                CollectionsMarshal.GetValueRefOrAddDefault(counts, micros, out _)++;
            }

            var times = counts.Keys.ToArray();
            Array.Sort(times);
            var (medianRank, p99Rank) = (Rank(0.5, length), Rank(0.99, length));
            var (median, p99, below) = (-1L, -1L, 0);
            foreach (var micros in times)
            {
                below += counts[micros];
                if (median < 0 && below > medianRank)
                {
                    median = micros;
                }

                if (below > p99Rank)
                {
                    p99 = micros;
                    break;
                }
            }

            return (median / 1000.0, p99 / 1000.0);
        }

        /// <summary>How many frames after the warm-up took longer than <paramref name="milliseconds"/>, and their share.</summary>
        internal (int Count, double Share) ShareAbove(double milliseconds)
        {
            var warmup = Math.Min(WarmupFrames, Count / 10);
            var over = 0;
            foreach (var micros in Micros(warmup, Count - warmup))
            {
                if (micros / 1000.0 > milliseconds)
                {
                    over++;
                }
            }

            var counted = Count - warmup;
            return (over, counted > 0 ? (double)over / counted : 0);
        }

        /// <summary>The <paramref name="length"/> times from <paramref name="start"/>, in microseconds, in order.</summary>
        private IEnumerable<long> Micros(int start, int length)
        {
            var end = start + length;
            for (var b = start / BlockSize; b * BlockSize < end; b++)
            {
                var bytes = b < blocks.Count ? blocks[b] : open;
                var at = 0;
                var micros = 0L;
                for (var index = b * BlockSize; index < Math.Min(end, (b + 1) * BlockSize); index++)
                {
                    var code = 0UL;
                    for (var shift = 0; ; shift += 7)
                    {
                        var part = bytes[at++];
                        code |= (ulong)(part & 0x7F) << shift;
                        if (part < 0x80)
                        {
                            break;
                        }
                    }

                    micros += (long)(code >> 1) ^ -(long)(code & 1);
                    if (index >= start)
                    {
                        yield return micros;
                    }
                }
            }
        }

        private static int Rank(double quantile, int length) => Math.Clamp((int)Math.Ceiling(quantile * length) - 1, 0, length - 1);

        private string Part(int start, int length)
        {
            var (median, p99) = Percentiles(start, length);
            return string.Create(CultureInfo.InvariantCulture, $"{{\"median\":{median:0.###},\"p99\":{p99:0.###}}}");
        }
    }
}
