using System.Diagnostics;
using System.Globalization;
using Tracklayer.Engine.Core;
using Tracklayer.Game;

namespace Tracklayer.Desktop;

/// <summary>
/// What both hosts do around each step of a game run: the built-in player's input, the per-level lines, the level
/// limit and the closing figures.
/// </summary>
internal sealed class GameSession
{
    private readonly GameEngine engine;
    private readonly HostOptions options;
    private readonly TextWriter output;
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private readonly long bytesAtStart = GC.GetTotalAllocatedBytes(precise: false);
    private readonly int[] collectionsAtStart = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];

    public GameSession(GameEngine engine, HostOptions options, TextWriter output)
    {
        this.engine = engine;
        this.options = options;
        this.output = output;
        Watcher = new GameWatcher(engine);
        if (options.Autoplay)
        {
            Player = new Autoplayer(engine, Watcher, engine.Random.CurrentSeed);
        }

        if (options.Headless || options.Autoplay)
        {
            Watcher.LevelCompleted += summary => output.WriteLine(summary.ToString());
        }
    }

    public GameWatcher Watcher { get; }

    public Autoplayer? Player { get; }

    /// <summary>True once the run has completed the levels it was asked for.</summary>
    public bool Done => options.Levels is { } levels && Watcher.Completed.Count >= levels;

    public void BeforeStep() => Player?.Feed();

    public void AfterStep() => Watcher.AfterFrame();

    public void WriteStats()
    {
        if (!options.Stats)
        {
            return;
        }

        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{{\"frames\":{engine.Time.FrameCount},\"gameSeconds\":{engine.Time.NowAsDouble:0.###},\"wallSeconds\":{wall.Elapsed.TotalSeconds:0.###}," +
            $"\"levelsCompleted\":{Watcher.Completed.Count},\"gen0\":{GC.CollectionCount(0) - collectionsAtStart[0]}," +
            $"\"gen1\":{GC.CollectionCount(1) - collectionsAtStart[1]},\"gen2\":{GC.CollectionCount(2) - collectionsAtStart[2]}," +
            $"\"bytesAllocated\":{GC.GetTotalAllocatedBytes(precise: false) - bytesAtStart}}}"));
    }
}
