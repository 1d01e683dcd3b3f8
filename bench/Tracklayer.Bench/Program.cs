using BenchmarkDotNet.Running;

namespace Tracklayer.Bench;

/// <summary>
/// Benchmarks of the engine and the game, one mode per argument: frame-loop (the default), sim, alloc, memory, headless,
/// render, startup, manoeuvre-ends, moods and framing (how well the camera keeps the train in the picture; sim --sound
/// and alloc --sound render the mix as well). Any other arguments go to the BenchmarkDotNet suites (for example
/// --filter *).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var mode = args.Length == 0 ? "frame-loop" : args[0];
        switch (mode)
        {
            case "frame-loop":
                return FrameLoopHarness.Run();
            case "sim":
                return GameBenches.Sim(sound: args.Contains("--sound"));
            case "alloc":
                return GameBenches.Alloc(sound: args.Contains("--sound"));
            case "memory":
                return GameBenches.Memory();
            case "manoeuvre-ends":
                return ManoeuvreEnds.Run(args.Skip(1).ToArray());
            case "render":
                return ProcessBenches.Render(args.Skip(1).ToArray());
            case "headless":
                return ProcessBenches.Headless(args.Skip(1).ToArray());
            case "startup":
                return ProcessBenches.Startup(args.Skip(1).ToArray());
            case "moods":
                return MoodProbe.Run(args.Skip(1).ToArray());
            case "framing":
                return FramingProbe.Run(args.Skip(1).ToArray());
            default:
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
                return 0;
        }
    }
}
