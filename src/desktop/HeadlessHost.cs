using System.Globalization;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Hosting;

namespace Tracklayer.Desktop;

/// <summary>Runs the game with no window: the same engine and scenes, stepped at a fixed dt.</summary>
internal static class HeadlessHost
{
    public const float DefaultDt = 1f / 60f;

    public static int Run(GameEngine engine, HostOptions options, TextWriter output)
    {
        // The command line refuses a headless run with no end; the guard keeps a direct caller honest too.
        if (options.Frames is null && options.Levels is null)
        {
            throw new ArgumentException("A headless run needs a frame count or a level count.", nameof(options));
        }

        var frames = options.Frames ?? int.MaxValue;
        var session = new GameSession(engine, options, output);
        var runner = new HeadlessRunner(engine, options.FixedDt ?? DefaultDt)
        {
            BeforeFrame = _ => session.BeforeStep(),
        };
        runner.Load(GameSetup.FirstScene(engine, options));
        runner.RunUntil(
            () =>
            {
                session.AfterStep();
                return engine.App.QuitRequested || session.Done;
            },
            frames);
        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"Ran {engine.Time.FrameCount} frames headless ({engine.Time.NowAsDouble:0.###} s of game time)."));
        session.WriteStats();
        return 0;
    }
}
