using Tracklayer.Desktop.Audio;
using Tracklayer.Desktop.Replay;
using Tracklayer.Engine.Core;

namespace Tracklayer.Desktop;

/// <summary>Where a frame's input and frame time come from: the window, a recording, or nobody (a fixed step).</summary>
internal interface IFrameInput
{
    /// <summary>Reports this frame's input to <paramref name="engine"/> and gives the time it steps by; false once there is none, and the run ends.</summary>
    bool Feed(GameEngine engine, out float dt);
}

/// <summary>What a window adds around the step: its own state before the input, its keys, the drawing and the pacing.</summary>
internal interface IHostWindow
{
    /// <summary>
    /// Brings the window and the engine's idea of it together, first thing in the frame. True when the player asked to
    /// close it: the run ends before this frame, or after it when <see cref="DrawsClosingFrame"/>.
    /// </summary>
    bool BeginFrame();

    /// <summary>Whether a close still runs and draws one more frame (its picture is wanted).</summary>
    bool DrawsClosingFrame { get; }

    /// <summary>Reads the window's own keys from this frame's input (already reported), before the step.</summary>
    void BeforeStep();

    /// <summary>Draws the stepped frame and shows it; <paramref name="isLast"/> on the run's last frame.</summary>
    void Draw(bool isLast);

    /// <summary>Waits for the next frame's turn.</summary>
    void Pace();
}

/// <summary>
/// One frame of a game run, the same for the window, the headless runner and a replay: the window's state, the input,
/// the built-in players, the window's and the sound's keys, the step, the sound, the recording, the drawing and the
/// bookkeeping, in that order. What differs between hosts are the parts: where the input comes from, who plays, and
/// whether there is a window to draw in and pace by.
/// </summary>
internal sealed class HostFrame
{
    private readonly GameEngine engine;
    private readonly GameSession session;
    private readonly InputTape tape;
    private readonly HostAudio audio;
    private readonly IFrameInput input;
    private readonly HostPlayers players;
    private readonly IHostWindow? window;
    private readonly int frameLimit;
    private int frames;

    public HostFrame(
        GameEngine engine,
        GameSession session,
        InputTape tape,
        HostAudio audio,
        IFrameInput input,
        HostPlayers players,
        IHostWindow? window,
        int? frameLimit)
    {
        this.engine = engine;
        this.session = session;
        this.tape = tape;
        this.audio = audio;
        this.input = input;
        this.players = players;
        this.window = window;
        this.frameLimit = frameLimit ?? int.MaxValue;
    }

    /// <summary>Runs one frame; false once the run is over (this frame was its last, or there was none to run).</summary>
    public bool Next()
    {
        var closing = window?.BeginFrame() ?? false;
        if (closing && !window!.DrawsClosingFrame)
        {
            return false;
        }

        if (!input.Feed(engine, out var dt))
        {
            return false;
        }

        frames++;
        session.BeforeStep();

        // The built-in players write over what the input reported; the window's and the sound's keys read the result.
        players.Feed();
        window?.BeforeStep();
        audio.BeforeStep();

        engine.Step(dt);
        audio.AfterStep();
        tape.AfterStep(engine, dt);
        session.AfterStep();

        var isLast = closing || frames >= frameLimit || tape.AtEnd || engine.App.QuitRequested || session.Done;
        window?.Draw(isLast);
        session.FrameDone();
        if (isLast)
        {
            return false;
        }

        window?.Pace();
        return true;
    }

    /// <summary>Runs frames until the run is over.</summary>
    public void RunToEnd()
    {
        while (Next())
        {
        }
    }
}

/// <summary>A host with no window and no recording: every frame steps by the same time and nobody reports input but the built-in players.</summary>
internal sealed class FixedStepInput(float step) : IFrameInput
{
    public bool Feed(GameEngine engine, out float dt)
    {
        dt = step;
        return true;
    }
}

/// <summary>A recording stands in for the input and the clock; it ends the run when it ends.</summary>
internal sealed class RecordedInput(InputTape tape) : IFrameInput
{
    public bool Feed(GameEngine engine, out float dt) => tape.TryFeed(engine, out dt);
}
