namespace VelkLibrary;

/// <summary>Tolerant comparisons and range tests on floats.</summary>
public static class MathExt
{
    public static bool IsAboutEqualTo(this float a, float val, float tolerance = 0.0001f) => MathF.Abs(a - val) <= tolerance;

    /// <summary>Whether <paramref name="val"/> lies in [min, max], both ends included.</summary>
    public static bool IsInRange(this float val, float min, float max) => min <= val && val <= max;

    /// <summary>Whether <paramref name="val"/> lies strictly between <paramref name="min"/> and <paramref name="max"/>, both ends left out.</summary>
    public static bool IsInRangeExclusive(this float val, float min, float max) => min < val && val < max;
}
