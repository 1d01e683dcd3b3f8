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
        // The command line refuses a headless run without --frames; the guard keeps a direct caller honest too.
        var frames = options.Frames ?? throw new ArgumentException("A headless run needs a frame count.", nameof(options));
        var runner = new HeadlessRunner(engine, options.FixedDt ?? DefaultDt).Load(GameSetup.FirstScene(engine, options));
        runner.RunUntil(() => engine.App.QuitRequested, frames);
        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"Ran {engine.Time.FrameCount} frames headless ({engine.Time.NowAsDouble:0.###} s of game time)."));
        return 0;
    }
}
