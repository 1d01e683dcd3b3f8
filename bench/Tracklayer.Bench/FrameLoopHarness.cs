using System.Diagnostics;
using Tracklayer.Engine.Core;

namespace Tracklayer.Bench;

/// <summary>
/// Engine.Step with 1,000 objects that each have an Update: nanoseconds and bytes per frame over 10,000 frames after a
/// warm-up. A plain loop rather than BenchmarkDotNet, because the allocation figure must cover exactly these frames.
/// </summary>
public static class FrameLoopHarness
{
    public const int Objects = 1000;
    public const int WarmupFrames = 1000;
    public const int MeasuredFrames = 10_000;

    public static int Run()
    {
        using var engine = new GameEngine();
        for (var i = 0; i < Objects; i++)
        {
            engine.CreateObject("o" + i).AddComponent<UpdateCounter>();
        }

        for (var i = 0; i < WarmupFrames; i++)
        {
            engine.Step(1f / 60f);
        }

        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var gen0Before = GC.CollectionCount(0);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            engine.Step(1f / 60f);
        }

        watch.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        var nsPerFrame = watch.Elapsed.TotalNanoseconds / MeasuredFrames;
        Console.WriteLine($"engine-step objects={Objects} frames={MeasuredFrames} ns/frame={nsPerFrame:F0} ns/object={nsPerFrame / Objects:F1} bytes/frame={(double)bytes / MeasuredFrames:F2} gen0={GC.CollectionCount(0) - gen0Before}");
        return 0;
    }
}
