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
    public static void RegisterScenes(GameEngine engine, HostOptions options)
    {
        engine.Scenes.Register(BootScene.Name, BootScene.Build);
        if (options.Demo is not null)
        {
            return;
        }

        var catalog = LevelCatalog.Load(engine);
        GameScenes.Register(engine, new GameContent(catalog.Config, catalog.Photos) { ShowFps = options.ShowFps });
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
            engine.ReplaceStore(OpenStore(options.DataDir, engine.Log));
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

            RegisterScenes(engine, options);
            return engine;
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }
}
