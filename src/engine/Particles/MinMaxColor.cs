using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.Particles;

/// <summary>A colour drawn per particle: a constant, or a uniform blend between two colours.</summary>
public readonly record struct MinMaxColor(Color Min, Color Max)
{
    public MinMaxColor(Color constant)
        : this(constant, constant)
    {
    }

    public bool IsConstant => Min == Max;

    public static implicit operator MinMaxColor(Color constant) => new(constant);

    /// <summary>A constant costs no draw from the generator; a blend costs one.</summary>
    public Color Evaluate(EngineRandom random) => IsConstant ? Min : Color.Lerp(Min, Max, random.Value);
}
