using System.Numerics;

namespace VelkLibrary;

/// <summary>One pinned item of a <see cref="FixedTransform"/>: the step it is enforced in and its value.</summary>
public record struct FixedData
{
    public UpdateType updateType;

    public Vector3 value;

    public FixedData(UpdateType updateType, Vector3 value)
    {
        this.updateType = updateType;
        this.value = value;
    }
}
