using Tracklayer.Engine.Core;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Resources;

namespace Tracklayer.Game.Levels;

/// <summary>
/// The level files being read and checked on a worker thread, for a <see cref="LevelCatalog.Load(GameEngine, LevelReading)"/>
/// later: start-up reads them while it does other work. The reading has an engine of its own for looking up the
/// pictures; what that engine logs is handed to the real engine's log when the reading is taken.
/// </summary>
public sealed class LevelReading
{
    private readonly Task<(IReadOnlyList<LevelData> Levels, List<LevelFault> Faults, IReadOnlyList<LogEntry> Log)> work;

    private LevelReading(string folder, string resourcesRoot)
    {
        Folder = folder;

        // Spelled as the engine's resources spell their folder, to compare with it.
        ResourcesRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(resourcesRoot));

        work = Task.Run(() =>
        {
            using var engine = new GameEngine();
            var log = new CaptureLogSink();
            engine.Log.AddSink(log);
            var resources = ResourceStore.Of(engine);
            resources.Root = ResourcesRoot;
            var (levels, faults) = LevelCatalog.LoadChecked(Folder, resources.HasPicture);
            return (levels, faults, log.Entries);
        });
    }

    /// <summary>The level list's folder.</summary>
    public string Folder { get; }

    /// <summary>The resources folder the pictures were looked up in, as a full path.</summary>
    public string ResourcesRoot { get; }

    /// <summary>Starts reading the levels in <paramref name="folder"/> (by default assets/levels beside the program), with the pictures from <paramref name="resourcesRoot"/> (by default the engine's).</summary>
    public static LevelReading Begin(string? folder = null, string? resourcesRoot = null) =>
        new(folder ?? LevelLoader.DefaultFolder, resourcesRoot ?? ResourceStore.DefaultRoot);

    /// <summary>Waits for the reading: the levels that can be played, every fault, and what the lookups logged.</summary>
    internal (IReadOnlyList<LevelData> Levels, List<LevelFault> Faults, IReadOnlyList<LogEntry> Log) Take() => work.GetAwaiter().GetResult();
}
