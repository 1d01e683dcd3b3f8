namespace Tracklayer.Engine.Particles;

/// <summary>The volume new particles start in, and which way they set off. Shapes face the local +z axis.</summary>
public enum ParticleShape
{
    /// <summary>From a disc of <c>radius</c> across z = 0, spreading up to <c>angle</c> degrees away from +z.</summary>
    Cone,

    /// <summary>From inside a ball of <c>radius</c>, straight outwards.</summary>
    Sphere,

    /// <summary>The +z half of <see cref="Sphere"/>.</summary>
    Hemisphere,

    /// <summary>From inside a box of <c>boxSize</c>, along +z.</summary>
    Box,

    /// <summary>From a disc of <c>radius</c> across z = 0, outwards within that plane.</summary>
    Circle,

    /// <summary>From a segment along local x, from -<c>radius</c> to +<c>radius</c>, along +y.</summary>
    Edge,
}
