/*
 * Checks when GameLoader raises onLoaded and when the game scene replaces the loader scene. The
 * constructor registers both scenes, and loading "Loader" stores the new component in the loader
 * field. Run loads that scene, hooks onLoaded and steps fixed frames, noting the time of each
 * event. Tests then compare those times with the load and wait durations.
 */
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Logging;

namespace VelkLibrary.Tests.Shell;

public sealed class GameLoaderTests : IDisposable
{
    private const float Dt = 0.05f;

    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();
    private readonly CaptureLogSink log = new();
    private GameLoader loader = null!;
    /// <summary>
    /// Null until onLoaded fires; shownAt is likewise null until "Game" is first seen active.
    /// </summary>
    private float? raisedAt;
    private string? sceneWhenRaised;
    private float? shownAt;
    private int raised;

    public GameLoaderTests()
    {
        engine.Log.AddSink(log);
        engine.Scenes.Register("Loader", _ => loader = engine.CreateObject("Loader").AddComponent<GameLoader>());
        engine.Scenes.Register("Game", _ => engine.CreateObject("Level"));
    }

    private void Run(string sceneName, float loadSeconds, float seconds)
    {
        engine.Scenes.BackgroundLoadSeconds = loadSeconds;
        engine.Scenes.LoadImmediately("Loader");
        // Set after the scene is loaded but before the first step, because that frame starts the
        // background load.
        loader.sceneName = sceneName;
        loader.onLoaded.AddCall(() =>
        {
            raised++;
            raisedAt = engine.Time.Now;
            sceneWhenRaised = engine.Scenes.ActiveScene.Name;
        });

        // Rounded because a float quotient just under a whole number would lose a frame when cast.
        var frames = (int)MathF.Round(seconds / Dt);
        for (var i = 0; i < frames; i++)
        {
            engine.Step(Dt);
            if (shownAt is null && engine.Scenes.ActiveScene.Name == "Game")
            {
                shownAt = engine.Time.Now;
            }
        }
    }

    [Fact]
    public void Has_the_editor_defaults()
    {
        var fresh = new GameLoader();
        Assert.Equal("Game", fresh.sceneName);
        Assert.Equal(3f, fresh.waitTime);
        Assert.Equal(0, fresh.onLoaded.CallCount);
    }

    // Loading starts in the first frame, at one frame's time; the switch follows one frame after activation is allowed.
    [Theory]
    [InlineData(1f, 3f, 3f)]
    [InlineData(5f, 3f, 5f)]
    [InlineData(0f, 3f, 3f)]
    [InlineData(2f, 0f, 2f)]
    public void Switches_at_the_later_of_load_end_and_wait_end_and_raises_onLoaded_when_the_wait_ends(
        float loadSeconds, float waitTime, float expectedShown)
    {
        // Takes the place of the constructor's registration, so waitTime is in force from the
        // loader's creation.
        engine.Scenes.Register("Loader", _ =>
        {
            loader = engine.CreateObject("Loader").AddComponent<GameLoader>();
            loader.waitTime = waitTime;
        });

        Run("Game", loadSeconds, 8f);

        Assert.Equal(1, raised);
        // The upper bounds allow a few frames of delay, plus 1e-4 for float error in the summed
        // time. For load 5 and wait 3, onLoaded falls within 3 to 3.1 s and the switch within 5 to
        // 5.15 s.
        Assert.InRange(raisedAt!.Value, waitTime, waitTime + (2 * Dt) + 1e-4f);
        Assert.InRange(shownAt!.Value, expectedShown, expectedShown + (3 * Dt) + 1e-4f);
        // The loader goes away with its scene.
        Assert.False(loader.IsAlive());
    }

    /// <summary>
    /// The run stops at 4 s, between the end of the default 3 s wait and the end of the 5 s load.
    /// </summary>
    [Fact]
    public void A_slow_load_keeps_the_loader_on_screen_after_onLoaded()
    {
        Run("Game", 5f, 4f);

        Assert.Equal(1, raised);
        Assert.Equal("Loader", sceneWhenRaised);
        Assert.Equal("Loader", engine.Scenes.ActiveScene.Name);
        Assert.Null(shownAt);
        Assert.True(loader.IsAlive());
    }

    [Fact]
    public void An_unknown_scene_is_reported_by_the_engine_and_onLoaded_never_raised()
    {
        // Six seconds outlast both the load and the wait, so a late onLoaded would be caught.
        Run("Missing", 1f, 6f);

        Assert.Equal(0, raised);
        Assert.Equal("Loader", engine.Scenes.ActiveScene.Name);
        Assert.True(loader.IsAlive());
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains("'Missing'", error, StringComparison.Ordinal);
        // No sequence may be left running, waiting for a load that cannot finish.
        Assert.Equal(0, engine.Sequences.Count);
    }
}
