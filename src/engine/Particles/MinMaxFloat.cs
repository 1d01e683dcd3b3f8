using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.Particles;

/// <summary>A value drawn per particle: a constant, or uniform between two ends (both possible).</summary>
public readonly record struct MinMaxFloat(float min, float max)
{
    public MinMaxFloat(float constant)
        : this(constant, constant)
    {
    }

    public bool IsConstant => min == max;

    public static implicit operator MinMaxFloat(float constant) => new(constant);

    /// <summary>A constant costs no draw from the generator; a range costs one.</summary>
    public float Evaluate(EngineRandom random) => IsConstant ? min : random.Range(min, max);
}
