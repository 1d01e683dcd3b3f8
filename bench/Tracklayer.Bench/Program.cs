using BenchmarkDotNet.Running;

namespace Tracklayer.Bench;

/// <summary>
/// Benchmarks of the engine and the game. With no arguments, runs the quick frame-loop harness and prints its figures;
/// with BenchmarkDotNet arguments (for example --filter *), runs the BenchmarkDotNet suites.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] == "frame-loop")
        {
            return FrameLoopHarness.Run();
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
