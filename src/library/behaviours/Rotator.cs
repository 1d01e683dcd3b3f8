using System.Numerics;
using Tracklayer.Engine.Core;

namespace VelkLibrary;

/// <summary>Spins its object at a constant rate about world or own axes.</summary>
public sealed class Rotator : Component
{
    /// <summary>Degrees per second about x, y and z.</summary>
    [Header("Rotate Object")]
    public Vector3 rotationSpeed;

    public Space rotationSpace = Space.World;

    public Vector3 RotationSpeed
    {
        get => rotationSpeed;
        set => rotationSpeed = value;
    }

    public Space RotationSpace
    {
        get => rotationSpace;
        set => rotationSpace = value;
    }

    protected override void Update() => Transform.Rotate(rotationSpeed * Time.DeltaTime, rotationSpace);
}
