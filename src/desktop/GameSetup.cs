using Tracklayer.Desktop.Replay;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Store;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Levels;
using Tracklayer.Game.Scenes;
using Tracklayer.Game.Screens;
using Tracklayer.Game.Settings;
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

    /// <summary>
    /// The scene to load first: the demo's when one was asked for, else the game's. Finishes what start-up left to do
    /// while the window opened (the store), since the scene is the first thing to use it.
    /// </summary>
    public static string FirstScene(GameEngine engine, HostOptions options)
    {
        engine.FindService<PendingStart>()?.Finish(engine);
        return SceneNamed(engine, options);
    }

    /// <summary>
    /// Builds the first scene (the one <see cref="FirstScene"/> names), or, for a replayed recording of one level, that level as it was
    /// built where it was recorded. The build overlaps the store's opening (whatever reads the store meanwhile waits
    /// for it); what depends on the store is finished before this returns, ahead of the first step.
    /// </summary>
    public static void LoadFirstScene(GameEngine engine, HostOptions options, InputTape tape)
    {
        var first = SceneNamed(engine, options);
        if (tape.Level is { } level)
        {
            level.Enter(engine);
        }
        else
        {
            engine.Scenes.LoadImmediately(first);
        }

        engine.FindService<PendingStart>()?.Finish(engine);
    }

    /// <summary>The demo's scene when one was asked for (registered now), else the game's.</summary>
    private static string SceneNamed(GameEngine engine, HostOptions options) =>
        options.Demo is { } demo ? Demos.Register(engine, demo) : GameFirstScene;

    /// <summary>
    /// Every scene the game can load, by name: the loader and the game over the level list, which is read and checked
    /// here, before anything is shown.
    /// </summary>
    /// <exception cref="Tracklayer.Game.Levels.LevelFileException">A level file cannot be played.</exception>
    /// <param name="reading">The level files, if start-up began reading them already.</param>
    public static void RegisterScenes(GameEngine engine, HostOptions options, LevelReading? reading = null)
    {
        engine.Scenes.Register(BootScene.Name, BootScene.Build);
        if (options.Demo is not null)
        {
            return;
        }

        var catalog = reading is null ? LevelCatalog.Load(engine) : LevelCatalog.Load(engine, reading);
        var content = new GameContent(catalog.Config, () => catalog.Photos)
        {
            ShowFps = options.ShowFps,
            Preload = catalog.Preload,
        };
        GameScenes.Register(engine, content);

        // Kept with the engine, so that a ride shown again builds from the same levels and pictures, not a second copy.
        engine.GetService(_ => content);
    }

    /// <summary>What --reset-progress forgets: where the player is in the level cycle and whether onboarding is done.</summary>
    public static readonly string[] ProgressKeys = GameSettings.ProgressKeys;

    /// <summary>
    /// What the progress keys (and the settings and the window's place) may hold: the game only ever stores counts from 0
    /// up and a done flag of 1, so anything else in the file is damage, replaced by the key's default when the store
    /// opens (a negative count reads as none).
    /// </summary>
    public static readonly StoreKey[] StoredKeys =
    [
        StoreKey.Count(GameManager.LevelIndexKey),
        StoreKey.Count(GameManager.LevelsCompletedKey),
        StoreKey.WholeNumber(GameViewController.OBDoneKey, 0, 0, 1),
        .. GameSettings.StoredKeys,
        .. WindowMemory.StoredKeys,
    ];

    /// <summary>
    /// A ready engine with its scenes registered; the caller loads <see cref="FirstScene"/> and disposes it. For a window,
    /// the store is still opening when this returns (the data folder is locked already): <see cref="FirstScene"/> waits
    /// for it, so the window opens meanwhile.
    /// </summary>
    /// <param name="reading">The level files, if start-up began reading them already.</param>
    /// <exception cref="StoreLockedException">Another running copy of the game holds the data folder.</exception>
    public static GameEngine CreateEngine(HostOptions options, LevelReading? reading = null)
    {
        // A player's game logs a component that throws and plays on; the tests' engines keep rethrowing.
        var engine = new GameEngine(options.Seed ?? Random.Shared.Next()) { Faults = FaultPolicy.Contain };
        var storeLog = new DeferredLog();
        try
        {
            engine.Log.AddSink(new ConsoleLogSink());

            // The durable store, prefs.db in the data folder. The folder is locked here, so that a second running copy
            // is refused before anything else; the database (SQLite takes a while to open) opens on a worker thread
            // meanwhile. What it logs waits for this thread.
            var open = StoreOpener.BeginOpen(options.DataDir, storeLog.Log, StoredKeys);
            var opening = Task.Run(() => ForgetProgressIfAsked(open(), options));
            engine.ReplaceStore(new OpeningStore(opening));

            // The analytics lines go beside the progress, stamped with the real time (the game itself never reads it).
            AnalyticsServices.For(engine).UtcNow = static () => DateTime.UtcNow;
            RegisterScenes(engine, options, reading);
            var pending = new PendingStart(opening, storeLog, options);
            if (options.Headless)
            {
                pending.Finish(engine);
            }
            else
            {
                engine.GetService(_ => pending);
            }

            return engine;
        }
        catch
        {
            // Disposing waits for the store still opening, if any; then what it had to say is said.
            engine.Dispose();
            storeLog.ForwardTo(engine.Log);
            throw;
        }
    }

    private static IStore ForgetProgressIfAsked(IStore store, HostOptions options)
    {
        if (options.ResetProgress)
        {
            foreach (var key in ProgressKeys)
            {
                store.DeleteKey(key);
            }

            store.Commit();
        }

        return store;
    }

    /// <summary>What start-up leaves for <see cref="FirstScene"/>: the store to wait for, and what depends on it.</summary>
    private sealed class PendingStart(Task<IStore> opening, DeferredLog storeLog, HostOptions options)
    {
        private bool finished;

        public void Finish(GameEngine engine)
        {
            if (finished)
            {
                return;
            }

            finished = true;
            var store = opening.GetAwaiter().GetResult();
            storeLog.ForwardTo(engine.Log);

            // A data folder the store could not use (it fell back to memory, saying so once) is no place for the analytics lines either.
            AnalyticsServices.For(engine).Folder = store is MemoryStore ? null : options.DataDir;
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

        /// <summary>Hands the held entries to <paramref name="log"/> and forwards to it from now on; only the first call counts.</summary>
        public void ForwardTo(EngineLog log)
        {
            List<LogEntry> entries;
            lock (gate)
            {
                if (target is not null)
                {
                    return;
                }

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
