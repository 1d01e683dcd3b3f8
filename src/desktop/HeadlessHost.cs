using System.Globalization;
using Tracklayer.Desktop.Audio;
using Tracklayer.Desktop.Replay;
using Tracklayer.Engine.Core;

namespace Tracklayer.Desktop;

/// <summary>Runs the game with no window: the same engine, scenes and frame, stepped at a fixed dt (or a recording's frame times).</summary>
internal static class HeadlessHost
{
    public const float DefaultDt = 1f / 60f;

    public static int Run(GameEngine engine, HostOptions options, TextWriter output, InputTape? tape = null)
    {
        tape ??= InputTape.None;

        // The command line refuses a headless run with no end; the guard keeps a direct caller honest too.
        if (options.Frames is null && options.Levels is null && !tape.Replaying)
        {
            throw new ArgumentException("A headless run needs a frame count, a level count or a recording.", nameof(options));
        }

        var levels = new LevelRecorder(engine);
        GameSetup.LoadFirstScene(engine, options, tape);
        using var audio = HostAudio.Start(engine, options, window: false);
        var session = new GameSession(engine, options, output, levels);

        // Each frame of a replay steps by its recorded time, so a recording made in the window replays here frame for frame.
        IFrameInput input = tape.Replaying ? new RecordedInput(tape) : new FixedStepInput(options.FixedDt ?? DefaultDt);
        var players = tape.Replaying ? HostPlayers.None : HostPlayers.For(engine, options, session.Watcher);
        using (var frame = new HostFrame(engine, options, session, tape, audio, input, players, window: null))
        {
            frame.RunToEnd();
        }

        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"Ran {engine.Time.FrameCount} frames headless ({engine.Time.NowAsDouble:0.###} s of game time)."));
        session.WriteStats(players.Autoplayer?.Menu.Completed ?? 0);
        return 0;
    }
}
