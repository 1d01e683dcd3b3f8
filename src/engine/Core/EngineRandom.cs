using System.Numerics;

namespace Tracklayer.Engine.Core;

/// <summary>
/// The one shared, seedable generator of an engine (xoshiro128**): the same seed gives the same stream on every
/// machine and runtime, which recorded rides depend on.
/// </summary>
public sealed class EngineRandom
{
    private uint s0;
    private uint s1;
    private uint s2;
    private uint s3;

    public EngineRandom(int seed = 0) => Seed(seed);

    public int CurrentSeed { get; private set; }

    public void Seed(int seed)
    {
        CurrentSeed = seed;

        // SplitMix32 spreads the seed over the whole state, so nearby seeds give unrelated streams.
        var x = (uint)seed;
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        s2 = SplitMix(ref x);
        s3 = SplitMix(ref x);
    }

    /// <summary>The generator's whole state: set it on another generator and the two draw the same stream from here on.</summary>
    public RandomState State
    {
        get => new(CurrentSeed, s0, s1, s2, s3);
        set
        {
            if ((value.S0 | value.S1 | value.S2 | value.S3) == 0)
            {
                // The one state the generator never leaves: every draw would be 0.
                throw new ArgumentException("An all-zero state is no state of this generator.", nameof(value));
            }

            (CurrentSeed, s0, s1, s2, s3) = (value.Seed, value.S0, value.S1, value.S2, value.S3);
        }
    }

    public uint NextUInt()
    {
        var result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>A uniform integer in [min, max); min itself when max is not above it.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        var span = (ulong)((long)max - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A uniform float in [min, max], both ends possible.</summary>
    public float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>A uniform float in [0, 1], both ends possible.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>A uniform point inside the ball of radius 1.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    private static uint SplitMix(ref uint x)
    {
        x += 0x9E3779B9u;
        var z = x;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }
}

/// <summary>An <see cref="EngineRandom"/>'s state: the seed it started from and where in its stream it is.</summary>
public readonly record struct RandomState(int Seed, uint S0, uint S1, uint S2, uint S3);
