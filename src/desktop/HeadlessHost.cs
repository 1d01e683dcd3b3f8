using System.Globalization;
using Tracklayer.Desktop.Audio;
using Tracklayer.Desktop.Replay;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Hosting;
using Tracklayer.Game.Autoplay;

namespace Tracklayer.Desktop;

/// <summary>Runs the game with no window: the same engine and scenes, stepped at a fixed dt (or a recording's frame times).</summary>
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

        var frames = options.Frames ?? int.MaxValue;
        var session = new GameSession(engine, options, output);
        if (tape.Replaying)
        {
            Replay(engine, options, session, tape, frames);
        }
        else
        {
            var dt = options.FixedDt ?? DefaultDt;
            var monkey = options.Monkey ? new MonkeyPlayer(engine, session.Watcher, engine.Random.CurrentSeed) : null;
            var runner = new HeadlessRunner(engine, dt)
            {
                BeforeFrame = _ =>
                {
                    session.BeforeStep();
                    monkey?.Feed();
                },
            };
            runner.Load(GameSetup.FirstScene(engine, options));
            using var audio = HostAudio.Start(engine, options, window: false);
            runner.RunUntil(
                () =>
                {
                    tape.AfterStep(engine, dt);
                    session.AfterStep();
                    session.FrameDone();
                    return engine.App.QuitRequested || session.Done;
                },
                frames);
        }

        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"Ran {engine.Time.FrameCount} frames headless ({engine.Time.NowAsDouble:0.###} s of game time)."));
        session.WriteStats();
        return 0;
    }

    // Each frame steps by its recorded time, so a recording made in the window replays here frame for frame.
    private static void Replay(GameEngine engine, HostOptions options, GameSession session, InputTape tape, int frames)
    {
        engine.Scenes.LoadImmediately(GameSetup.GameFirstScene);
        using var audio = HostAudio.Start(engine, options, window: false);
        for (var i = 0; i < frames && tape.TryFeed(engine, out var dt); i++)
        {
            session.BeforeStep();
            engine.Step(dt);
            session.AfterStep();
            session.FrameDone();
            if (engine.App.QuitRequested || session.Done)
            {
                break;
            }
        }
    }
}
