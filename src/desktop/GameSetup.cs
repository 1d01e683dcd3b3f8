using Tracklayer.Engine.Core;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Scenes;
using Tracklayer.Engine.Store;

namespace Tracklayer.Desktop;

/// <summary>
/// Makes the engine both hosts run: its store, its log and its scenes. The window and the headless runner share
/// this, so a headless run exercises exactly what a player gets.
/// </summary>
internal static class GameSetup
{
    /// <summary>The scene a fresh start of the game shows first.</summary>
    public const string GameFirstScene = BootScene.Name;

    /// <summary>The scene to load first: the demo's when one was asked for, else the game's.</summary>
    public static string FirstScene(GameEngine engine, HostOptions options) =>
        options.Demo is { } demo ? Demos.Register(engine, demo) : GameFirstScene;

    /// <summary>Every scene the game can load, by name. The game's own scenes replace the boot scene here.</summary>
    public static void RegisterScenes(SceneRegistry scenes)
    {
        scenes.Register(BootScene.Name, BootScene.Build);
    }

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
            RegisterScenes(engine.Scenes);
            return engine;
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }
}
