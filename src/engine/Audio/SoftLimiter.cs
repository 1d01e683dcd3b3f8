namespace Tracklayer.Engine.Audio;

/// <summary>
/// The end of the mix: a gain that drops at once when the mix would pass the threshold and recovers over a fraction of
/// a second, then a soft knee that bends whatever is left towards the ceiling and never reaches it.
/// </summary>
public sealed class SoftLimiter
{
    /// <summary>-1 dBFS, the loudest a rendered sample may be.</summary>
    public const float Ceiling = 0.8912509f;

    private const float Threshold = 0.7f;
    private const float Knee = 0.6f;

    private readonly float release;
    private float gain = 1f;

    public SoftLimiter(float sampleRate, float releaseSeconds = 0.25f) =>
        release = 1f - MathF.Exp(-1f / (releaseSeconds * sampleRate));

    /// <summary>The gain reduction in force, 1 when the mix is quiet enough.</summary>
    public float Gain => gain;

    public void Process(Span<float> left, Span<float> right)
    {
        for (var i = 0; i < left.Length; i++)
        {
            var peak = MathF.Max(MathF.Abs(left[i]), MathF.Abs(right[i]));
            if (peak * gain > Threshold)
            {
                gain = Threshold / peak;
            }
            else
            {
                gain += (1f - gain) * release;
            }

            left[i] = Bend(left[i] * gain);
            right[i] = Bend(right[i] * gain);
        }
    }

    private static float Bend(float x)
    {
        var a = MathF.Abs(x);
        if (a <= Knee)
        {
            return x;
        }

        // Above the knee the curve is tanh-shaped into the room left below the ceiling, with slope 1 at the knee.
        var room = (Ceiling * 0.995f) - Knee;
        var bent = Knee + (room * MathF.Tanh((a - Knee) / room));
        return x < 0f ? -bent : bent;
    }
}
