namespace Tracklayer.Engine.Audio;

/// <summary>
/// A sound source's own cheap random stream (xorshift32): white noise and chances, seeded once from the mixer's or the
/// level's generator, so that sound never draws on the game's shared generator. A struct held in a field: no allocation.
/// </summary>
public struct NoiseSource
{
    private uint state;

    /// <summary>A stream from <paramref name="seed"/>; any seed works, since a zero state is never used.</summary>
    public NoiseSource(uint seed) => state = seed | 1u;

    /// <summary>White noise in [-1, 1].</summary>
    public float Next() => ((NextBits() >> 8) * (2f / 16777215f)) - 1f;

    /// <summary>A chance in [0, 1).</summary>
    public float Chance() => (NextBits() >> 8) / 16777216f;

    private uint NextBits()
    {
        var x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }
}
