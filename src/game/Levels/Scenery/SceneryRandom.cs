namespace Tracklayer.Game.Levels.Scenery;

/// <summary>
/// The scenery's own generator (SplitMix64): a level's seed gives the same scenery on every machine and every run,
/// whatever the engine's shared generator has been used for, and whatever the runtime's generator does in a later
/// version.
/// </summary>
internal struct SceneryRandom(int seed)
{
    private ulong state = unchecked((ulong)seed * 0x9E3779B97F4A7C15UL) ^ 0xD1B54A32D192ED03UL;

    public ulong NextULong()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>A float in [min, max).</summary>
    public float Range(float min, float max) => min + ((max - min) * Value());

    /// <summary>An integer in [min, max).</summary>
    public int Range(int min, int max) => min + (int)((NextULong() >> 33) % (ulong)(max - min));

    /// <summary>-1 or +1.</summary>
    public float Sign() => (NextULong() & 1UL) == 0 ? -1f : 1f;
}
