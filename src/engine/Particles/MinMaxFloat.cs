using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.Particles;

/// <summary>A value drawn per particle: a constant, or uniform between two ends (both possible).</summary>
public readonly record struct MinMaxFloat(float Min, float Max)
{
    public MinMaxFloat(float constant)
        : this(constant, constant)
    {
    }

    public bool IsConstant => Min == Max;

    public static implicit operator MinMaxFloat(float constant) => new(constant);

    /// <summary>A constant costs no draw from the generator; a range costs one.</summary>
    public float Evaluate(EngineRandom random) => IsConstant ? Min : random.Range(Min, Max);
}
