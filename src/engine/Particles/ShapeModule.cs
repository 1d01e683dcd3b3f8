using System.Numerics;

namespace Tracklayer.Engine.Particles;

/// <summary>Where new particles start and which way they go, in the system's local space.</summary>
public sealed class ShapeModule
{
    /// <summary>Off: every particle starts at the system's origin in a random direction.</summary>
    public bool enabled = true;

    public ParticleShape shapeType = ParticleShape.Cone;

    /// <summary>The cone's spread from its axis, degrees.</summary>
    public float angle = 25f;

    public float radius = 1f;

    /// <summary>1 fills the whole volume, 0 uses only its surface (rim), values between a shell.</summary>
    public float radiusThickness = 1f;

    public Vector3 boxSize = Vector3.One;

    /// <summary>Offset of the shape from the system's origin.</summary>
    public Vector3 position;

    /// <summary>Turn of the shape, Euler degrees.</summary>
    public Vector3 rotation;
}
