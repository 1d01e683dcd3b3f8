using Tracklayer.Engine.Audio;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Hosting;
using Tracklayer.Engine.Store;
using Tracklayer.Game.Autoplay;
using Tracklayer.Game.Levels;
using Tracklayer.Game.Scenes;
using VelkLibrary;

namespace Tracklayer.Bench;

/// <summary>
/// The whole game in this process, as the headless host runs it: the same store, scenes and built-in player, stepped
/// at 1/60 s. Benchmarks step it frame by frame so that they can measure around each frame.
/// </summary>
public sealed class GameRun : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly string dataDir;

    /// <param name="sound">Render the mix by the game clock (into nothing), as a headless run with --audio-out does.</param>
    public GameRun(int seed = 5, bool sound = false)
    {
        dataDir = Path.Combine(Path.GetTempPath(), "tracklayer-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Engine = new GameEngine(seed);
        Engine.ReplaceStore(StoreOpener.Open(dataDir, Engine.Log));
        var analytics = AnalyticsServices.For(Engine);
        analytics.Folder = dataDir;
        analytics.UtcNow = static () => DateTime.UtcNow;
        var catalog = LevelCatalog.Load(Engine);

        // As the host registers the game: photos decoded on worker threads and the first level prepared once the
        // loader is on screen, and taken when the screens and the level need them.
        GameScenes.Register(Engine, new GameContent(catalog.Config, () => catalog.Photos) { Preload = catalog.Preload });
        Watcher = new GameWatcher(Engine);

        // The game's own collection after each scene load, none inside a level.
        Engine.Scenes.Loaded += SceneLoadCollector.AfterLoad;
        Player = new Autoplayer(Engine, Watcher, Engine.Random.CurrentSeed);
        Runner = new HeadlessRunner(Engine, Dt);
        if (sound)
        {
            AudioService.For(Engine).PaceByGameClock(new NullAudioSink());
        }

        Runner.Load(GameScenes.LoaderScene);
    }

    public GameEngine Engine { get; }

    public GameWatcher Watcher { get; }

    public Autoplayer Player { get; }

    public HeadlessRunner Runner { get; }

    public int LevelsCompleted => Watcher.Completed.Count;

    /// <summary>True while the cart is being steered: the stage has started and the ride is not over.</summary>
    public bool Steering => Watcher.Coaster is { } c && c.stageStarted && !c.stageComplete && !c.coasterComplete;

    public void Frame()
    {
        Player.Feed();
        Engine.Step(Dt);
    }

    public void Dispose()
    {
        Engine.Dispose();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
