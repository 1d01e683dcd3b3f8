/*
 * Renders a mixer offline into an interleaved stereo buffer and reduces such samples to an RMS
 * level or an absolute peak, while Capture stores samples pushed to it as a sink.
 */
using Tracklayer.Engine.Audio;

namespace Tracklayer.Engine.Tests.Audio;

/// <summary>Offline renders and the measures the tests read from them.</summary>
internal static class AudioMeasure
{
    public static float[] Render(Mixer mixer, double seconds)
    {
        // Seconds are cut to whole frames before doubling for two channels, so the length is even
        // and no frame is split.
        var buffer = new float[(int)(seconds * Mixer.SampleRate) * 2];
        mixer.Render(buffer);
        return buffer;
    }

    public static double Rms(ReadOnlySpan<float> interleaved)
    {
        double sum = 0;
        foreach (var x in interleaved)
        {
            sum += x * x;
        }

        // The floor of 1 makes empty input give 0 instead of NaN.
        return Math.Sqrt(sum / Math.Max(1, interleaved.Length));
    }

    public static float Peak(ReadOnlySpan<float> interleaved)
    {
        var peak = 0f;
        foreach (var x in interleaved)
        {
            peak = MathF.Max(peak, MathF.Abs(x));
        }

        return peak;
    }

    /// <summary>A sink that keeps everything it is given.</summary>
    public sealed class Capture : IAudioSink
    {
        public List<float> Samples { get; } = [];

        public void Write(ReadOnlySpan<float> interleaved)
        {
            foreach (var x in interleaved)
            {
                Samples.Add(x);
            }
        }
    }
}
