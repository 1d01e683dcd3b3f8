using System.Numerics;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.Particles;

/// <summary>
/// One live particle. Position and velocity are in world space when the system simulates in world space, else in
/// the system's local space (draw them through its transform). Size and colour already include the over-lifetime
/// factors.
/// </summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float size;
    public Color color;
    public float remainingLifetime;
    public float startLifetime;
    public float startSize;
    public Color startColor;

    /// <summary>How far through its life the particle is, 0 at birth to 1 at death.</summary>
    public readonly float NormalizedAge => startLifetime > 0f ? 1f - (remainingLifetime / startLifetime) : 1f;
}
