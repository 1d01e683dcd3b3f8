namespace Tracklayer.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next fixed step (divided by the mass).</summary>
    Force,

    /// <summary>A momentum change, applied at once at the next fixed step (divided by the mass).</summary>
    Impulse,

    /// <summary>A velocity change, applied at once at the next fixed step, whatever the mass.</summary>
    VelocityChange,

    /// <summary>An acceleration, applied over the next fixed step, whatever the mass.</summary>
    Acceleration,
}
