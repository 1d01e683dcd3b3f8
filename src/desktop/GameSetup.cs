using System.Runtime.ExceptionServices;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Store;
using Tracklayer.Game;
using VelkLibrary;

namespace Tracklayer.Desktop;

/// <summary>
/// Makes the engine both hosts run: its store, its log and its scenes. The window and the headless runner share
/// this, so a headless run exercises exactly what a player gets.
/// </summary>
internal static class GameSetup
{
    /// <summary>The scene a fresh start of the game shows first.</summary>
    public const string GameFirstScene = GameScenes.LoaderScene;

    /// <summary>The scene to load first: the demo's when one was asked for, else the game's.</summary>
    public static string FirstScene(GameEngine engine, HostOptions options) =>
        options.Demo is { } demo ? Demos.Register(engine, demo) : GameFirstScene;

    /// <summary>
    /// Every scene the game can load, by name: the loader and the game over the level list, which is read and checked
    /// here, before anything is shown.
    /// </summary>
    /// <exception cref="Tracklayer.Game.Levels.LevelFileException">A level file cannot be played.</exception>
    /// <returns>The levels, or none for a demo.</returns>
    public static LevelCatalog? RegisterScenes(GameEngine engine, HostOptions options)
    {
        engine.Scenes.Register(BootScene.Name, BootScene.Build);
        if (options.Demo is not null)
        {
            return null;
        }

        var catalog = LevelCatalog.Load(engine);
        GameScenes.Register(engine, new GameContent(catalog.Config, () => catalog.Photos) { ShowFps = options.ShowFps });
        return catalog;
    }

    /// <summary>What --reset-progress forgets: where the player is in the level cycle and whether onboarding is done.</summary>
    public static readonly string[] ProgressKeys = ["LevelIndex", "LevelsCompleted", "OBDone"];

    /// <summary>Opens the durable store in <paramref name="dataDir"/>: <c>prefs.db</c>, locked against a second running copy.</summary>
    /// <exception cref="StoreLockedException">Another running copy of the game holds the folder.</exception>
    public static IStore OpenStore(string dataDir, EngineLog log) => StoreOpener.Open(dataDir, log);

    /// <summary>A ready engine with its scenes registered; the caller loads <see cref="FirstScene"/> and disposes it.</summary>
    public static GameEngine CreateEngine(HostOptions options)
    {
        var engine = new GameEngine(options.Seed ?? Random.Shared.Next());
        try
        {
            engine.Log.AddSink(new ConsoleLogSink());

            // Opening the store (SQLite) and reading the level files take about as long as each other and need nothing
            // of each other, so the store opens on a worker thread meanwhile. What it logs waits, and then reaches the
            // engine's log from this thread.
            var storeLog = new DeferredLog();
            var opening = Task.Run(() => OpenStore(options.DataDir, storeLog.Log));
            ExceptionDispatchInfo? sceneFault = null;
            LevelCatalog? catalog = null;
            try
            {
                catalog = RegisterScenes(engine, options);
            }
            catch (Exception e)
            {
                sceneFault = ExceptionDispatchInfo.Capture(e);
            }

            // A locked folder is reported before a fault in the levels, as when the store was opened first.
            engine.ReplaceStore(opening.GetAwaiter().GetResult());
            storeLog.ForwardTo(engine.Log);
            sceneFault?.Throw();
            if (options.ResetProgress)
            {
                foreach (var key in ProgressKeys)
                {
                    engine.Store.DeleteKey(key);
                }

                engine.Store.Commit();
            }

            // The analytics lines go beside the progress, stamped with the real time (the game itself never reads it).
            // A data folder the store could not use (it fell back to memory, saying so once) is no place for them either.
            var analytics = AnalyticsServices.For(engine);
            analytics.Folder = engine.Store is MemoryStore ? null : options.DataDir;
            analytics.UtcNow = static () => DateTime.UtcNow;

            // The first level is generated while the loader shows, from where the stored progress says the game resumes.
            catalog?.PrepareLevel(engine.Store.GetInt("LevelIndex", 0));
            return engine;
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A log for work on another thread: its entries are held until <see cref="ForwardTo"/> hands them to the real log,
    /// and from then on go straight there.
    /// </summary>
    private sealed class DeferredLog : ILogSink
    {
        private readonly Lock gate = new();
        private List<LogEntry>? held = [];
        private EngineLog? target;

        public DeferredLog() => Log.AddSink(this);

        public EngineLog Log { get; } = new();

        public void Write(in LogEntry entry)
        {
            lock (gate)
            {
                if (target is null)
                {
                    held!.Add(entry);
                    return;
                }
            }

            target.Write(entry.Level, entry.Message, entry.Context);
        }

        public void ForwardTo(EngineLog log)
        {
            List<LogEntry> entries;
            lock (gate)
            {
                target = log;
                entries = held!;
                held = null;
            }

            foreach (var entry in entries)
            {
                log.Write(entry.Level, entry.Message, entry.Context);
            }
        }
    }
}
