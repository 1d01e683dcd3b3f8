using Tracklayer.Engine.Core;
using Tracklayer.Game.Scenes;

namespace Tracklayer.Desktop.Replay;

/// <summary>
/// Keeps a <see cref="LevelRecording"/> of the level being played: a new one each time the game scene is built,
/// dropping the last. Told of every step by the host's frame, and of the ride's end.
/// </summary>
internal sealed class LevelRecorder
{
    private readonly GameEngine engine;
    private readonly RecordedFrame frame = new();
    private ClockState clockBeforeStep;
    private bool inStep;
    private bool skipThisStep;

    public LevelRecorder(GameEngine engine)
    {
        this.engine = engine;
        engine.Scenes.Building += OnBuilding;
    }

    /// <summary>The level being played (or last played, until the game scene is built again); null before the first.</summary>
    public LevelRecording? Current { get; private set; }

    public void BeforeStep()
    {
        clockBeforeStep = engine.Time.Save();
        inStep = true;
    }

    /// <summary>Notes the frame just stepped by <paramref name="dt"/>.</summary>
    public void AfterStep(float dt)
    {
        inStep = false;
        if (skipThisStep)
        {
            skipThisStep = false;
            return;
        }

        if (Current is { } level)
        {
            frame.Capture(engine, dt);
            level.Add(PackedFrame.Pack(frame));
        }
    }

    /// <summary>The ride of the level being played came in with the frame just noted; only the first call counts.</summary>
    public void RideCompleted() => Current?.MarkCompleted();

    private void OnBuilding(string scene, bool atStepStart)
    {
        if (scene != GameScenes.GameScene)
        {
            return;
        }

        // Built at a step's end, the level begins with the next step; at its start, with this one; between steps, next.
        var before = inStep && atStepStart ? clockBeforeStep : (ClockState?)null;
        skipThisStep = inStep && !atStepStart;
        Current = new LevelRecording(new LevelStart(scene, engine.Random.State, engine.Time.Save(), before), StartProgress.Read(engine.Store));
    }
}
