using Tracklayer.Engine.Audio;

namespace Tracklayer.Game.Tests.Sound;

/// <summary>Measures of a rendered stretch, taken as it streams past: no test keeps a whole ride's samples.</summary>
internal sealed class SoundMeasure : IAudioSink
{
    public const int WindowFrames = Mixer.SampleRate / 20;

    private double windowSum;
    private int windowFrames;

    /// <summary>The RMS of every 50 ms of the stream, in order.</summary>
    public List<double> WindowRms { get; } = [];

    public float Peak { get; private set; }

    public long Frames { get; private set; }

    /// <summary>A fingerprint of every sample, for telling two renders apart.</summary>
    public ulong Hash { get; private set; } = 14695981039346656037UL;

    public static double Rms(ReadOnlySpan<float> interleaved)
    {
        double sum = 0;
        foreach (var x in interleaved)
        {
            sum += x * x;
        }

        return Math.Sqrt(sum / Math.Max(1, interleaved.Length));
    }

    /// <summary>The longest run of 50 ms windows from <paramref name="fromWindow"/> to <paramref name="toWindow"/> below <paramref name="silence"/>, in seconds.</summary>
    public double LongestSilence(int fromWindow, int toWindow, double silence = 0.001)
    {
        var longest = 0;
        var run = 0;
        for (var i = Math.Max(0, fromWindow); i < Math.Min(toWindow, WindowRms.Count); i++)
        {
            run = WindowRms[i] < silence ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }

        return longest * WindowFrames / (double)Mixer.SampleRate;
    }

    public void Write(ReadOnlySpan<float> interleaved)
    {
        for (var i = 0; i + 1 < interleaved.Length; i += 2)
        {
            var l = interleaved[i];
            var r = interleaved[i + 1];
            Peak = MathF.Max(Peak, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
            Hash = (Hash ^ BitConverter.SingleToUInt32Bits(l) ^ ((ulong)BitConverter.SingleToUInt32Bits(r) << 32)) * 1099511628211UL;
            windowSum += (l * l) + (r * r);
            if (++windowFrames == WindowFrames)
            {
                WindowRms.Add(Math.Sqrt(windowSum / (2 * WindowFrames)));
                windowSum = 0;
                windowFrames = 0;
            }
        }

        Frames += interleaved.Length / 2;
    }
}
