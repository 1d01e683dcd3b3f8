using System.Collections;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Resources;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Screens;

namespace Tracklayer.Game.Tests.Screens;

/// <summary>
/// The three screens as the game builds them, over one canvas on a 1080 x 1920 window, with the bus started and the
/// art read from the repository's assets. Messages can be published from inside a frame's sequence pass, which is
/// where the game manager's start sequence publishes them.
/// </summary>
public sealed class ScreenRig : IDisposable
{
    private readonly Queue<Action> duringNextFrame = new();

    public ScreenRig(int seed = 11, int obDone = 0, int width = 1080, int height = 1920)
    {
        Engine = new GameEngine(seed);
        Engine.Log.AddSink(Log);
        Engine.Screen.SetSize(width, height);
        Engine.Store.SetInt(GameViewController.OBDoneKey, obDone);
        ResourceStore.Of(Engine).Root = AssetsFolder;
        Engine.Build(() =>
        {
            var canvas = ScreensBuilder.BuildCanvas(Engine);
            Screens = ScreensBuilder.BuildAll(Engine, canvas, ScreensBuilder.StockPhotoGroups(Engine, 3));
        });
        Caller = Engine.CreateObject("Frame Caller").AddComponent<FrameCaller>();
        Caller.StartSequence(RunQueued());
    }

    /// <summary>assets/Resources of the repository these tests were built from.</summary>
    public static string AssetsFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Tracklayer.slnx")))
                {
                    return Path.Combine(dir.FullName, "assets", "Resources");
                }
            }

            throw new InvalidOperationException("The tests run outside the repository.");
        }
    }

    public GameEngine Engine { get; }

    public CaptureLogSink Log { get; } = new();

    public ScreenSet Screens { get; private set; } = null!;

    public GameView Hud => Screens.Hud.View;

    public GameViewController HudController => Screens.Hud.Controller;

    public EndView End => Screens.End.View;

    public EndViewController EndController => Screens.End.Controller;

    public OBView Onboarding => Screens.Onboarding.View;

    private FrameCaller Caller { get; }

    public void Init() => Screens.Manager.Init();

    /// <summary>Runs <paramref name="action"/> in the next frame's sequence pass, then steps that frame.</summary>
    public void StepWith(Action action, float dt = 1f / 60f)
    {
        duringNextFrame.Enqueue(action);
        Engine.Step(dt);
    }

    public void Step(float dt = 1f / 60f) => Engine.Step(dt);

    /// <summary>Steps quarter seconds until the HUD's buttons unlock (a few seconds at most).</summary>
    public void StepUntilUnlocked()
    {
        for (var i = 0; i < 40 && !Hud.LoopBtn.interactable; i++)
        {
            Engine.Step(0.25f);
        }

        Assert.True(Hud.LoopBtn.interactable, "the buttons stay locked");
    }

    /// <summary>Counts the records of type T published from now on.</summary>
    public Func<int> Count<T>()
    {
        var count = 0;
        GameEvents.Receive<T>(Engine.Scenes.ActiveScene).Subscribe(_ => count++);
        return () => count;
    }

    public void Dispose()
    {
        Engine.Dispose();
    }

    private IEnumerator RunQueued()
    {
        while (true)
        {
            while (duringNextFrame.Count > 0)
            {
                duringNextFrame.Dequeue()();
            }

            yield return null;
        }
    }

    private sealed class FrameCaller : Component
    {
    }
}
