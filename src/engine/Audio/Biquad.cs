namespace Tracklayer.Engine.Audio;

/// <summary>
/// A second-order filter in the cookbook forms (direct form I). Coefficients are set per block by the voice that owns
/// it; the state is the voice's own, so two voices never share a filter's memory.
/// </summary>
public struct Biquad
{
    private float b0;
    private float b1;
    private float b2;
    private float a1;
    private float a2;
    private float x1;
    private float x2;
    private float y1;
    private float y2;

    /// <summary>A band-pass with 0 dB at its centre, so the centre can move without the level jumping.</summary>
    public void SetBandPass(float centreHz, float q, float sampleRate)
    {
        var (cos, alpha) = Prewarp(centreHz, q, sampleRate);
        var a0 = 1f + alpha;
        b0 = alpha / a0;
        b1 = 0f;
        b2 = -alpha / a0;
        a1 = -2f * cos / a0;
        a2 = (1f - alpha) / a0;
    }

    public void SetLowPass(float cutoffHz, float q, float sampleRate)
    {
        var (cos, alpha) = Prewarp(cutoffHz, q, sampleRate);
        var a0 = 1f + alpha;
        b0 = (1f - cos) / 2f / a0;
        b1 = (1f - cos) / a0;
        b2 = b0;
        a1 = -2f * cos / a0;
        a2 = (1f - alpha) / a0;
    }

    public void SetHighPass(float cutoffHz, float q, float sampleRate)
    {
        var (cos, alpha) = Prewarp(cutoffHz, q, sampleRate);
        var a0 = 1f + alpha;
        b0 = (1f + cos) / 2f / a0;
        b1 = -(1f + cos) / a0;
        b2 = b0;
        a1 = -2f * cos / a0;
        a2 = (1f - alpha) / a0;
    }

    public void Reset() => x1 = x2 = y1 = y2 = 0f;

    public float Process(float x)
    {
        var y = (b0 * x) + (b1 * x1) + (b2 * x2) - (a1 * y1) - (a2 * y2);
        x2 = x1;
        x1 = x;
        y2 = y1;

        // Flush denormals: a filter ringing down to nothing would otherwise crawl through subnormal floats.
        y1 = MathF.Abs(y) < 1e-20f ? 0f : y;
        return y;
    }

    private static (float Cos, float Alpha) Prewarp(float hz, float q, float sampleRate)
    {
        // Kept below Nyquist and above a few hertz: a sweep that overshoots would otherwise blow the filter up.
        var f = Math.Clamp(hz, 10f, sampleRate * 0.45f);
        var w = 2f * MathF.PI * f / sampleRate;
        return (MathF.Cos(w), MathF.Sin(w) / (2f * MathF.Max(q, 0.05f)));
    }
}
