namespace Tracklayer.Engine.Animation;

/// <summary>
/// A curve through keys: between two keys, the cubic Hermite curve with the keys' values and slopes; before the
/// first key the first value, after the last key the last value. No keys reads 0 everywhere; one key, its value.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;

    /// <summary>A curve through <paramref name="keys"/>, sorted by time (keys at equal times keep their order).</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        this.keys = Sorted(keys);
    }

    public int Length => keys.Length;

    public Keyframe this[int index] => keys[index];

    /// <summary>A copy of the keys in time order; setting replaces them all.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])keys.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            keys = Sorted(value);
        }
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1), flat outside.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
        {
            return new AnimationCurve(new Keyframe(timeStart, valueStart));
        }

        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>From (t0, v0) to (t1, v1), starting and ending at rest (slopes 0): the smoothstep shape.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        timeStart == timeEnd
            ? new AnimationCurve(new Keyframe(timeStart, valueStart))
            : new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>The value <paramref name="value"/> from t0 to t1 (and, clamped, everywhere).</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Adds a key in time order and returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        var at = keys.Length;
        while (at > 0 && keys[at - 1].Time > key.Time)
        {
            at--;
        }

        var grown = new Keyframe[keys.Length + 1];
        Array.Copy(keys, grown, at);
        grown[at] = key;
        Array.Copy(keys, at, grown, at + 1, keys.Length - at);
        keys = grown;
        return at;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0)
        {
            return 0f;
        }

        if (!(time > k[0].Time))
        {
            // Also where time is NaN: the first value, as before the curve.
            return k[0].Value;
        }

        var last = k.Length - 1;
        if (time >= k[last].Time)
        {
            return k[last].Value;
        }

        // The last key at or before the time; k[0].time < time < k[last].time here.
        var lo = 0;
        var hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (k[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var a = k[lo];
        var b = k[hi];
        var dt = b.Time - a.Time;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            return a.Value;
        }

        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = (2f * s3) - (3f * s2) + 1f;
        var h10 = s3 - (2f * s2) + s;
        var h01 = (-2f * s3) + (3f * s2);
        var h11 = s3 - s2;
        return (h00 * a.Value) + (h10 * dt * a.OutTangent) + (h01 * b.Value) + (h11 * dt * b.InTangent);
    }

    private static Keyframe[] Sorted(Keyframe[] source)
    {
        var copy = (Keyframe[])source.Clone();

        // Insertion sort: stable, and key lists are short.
        for (var i = 1; i < copy.Length; i++)
        {
            var key = copy[i];
            var j = i - 1;
            while (j >= 0 && copy[j].Time > key.Time)
            {
                copy[j + 1] = copy[j];
                j--;
            }

            copy[j + 1] = key;
        }

        return copy;
    }
}
