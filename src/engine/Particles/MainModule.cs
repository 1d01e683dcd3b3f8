using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.Particles;

/// <summary>A particle system's main settings. The start values are drawn once per particle at birth.</summary>
public sealed class MainModule
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 5f;

    /// <summary>Start the cycle again when it ends; otherwise emission stops after <see cref="duration"/>.</summary>
    public bool loop = true;

    /// <summary>Seconds of simulation time between Play and the first emission.</summary>
    public float startDelay;

    public MinMaxFloat startLifetime = 5f;

    /// <summary>Units per second along the shape's direction.</summary>
    public MinMaxFloat startSpeed = 5f;

    public MinMaxFloat startSize = 1f;

    public MinMaxColor startColor = Color.White;

    /// <summary>How much of the world's gravity pulls on the particles; 0 lets them fly straight.</summary>
    public float gravityModifier;

    public SimulationSpace simulationSpace = SimulationSpace.Local;

    /// <summary>A factor on the speed at which the whole simulation advances (1 is normal, 0 freezes it).</summary>
    public float simulationSpeed = 1f;

    /// <summary>
    /// Plays the system in its first frame (at Start), as a designer expects of an effect dropped into a scene.
    /// Systems played by code at a moment of their own choosing switch it off.
    /// </summary>
    public bool playOnAwake = true;

    /// <summary>The size of the particle pool; emission beyond it is dropped.</summary>
    public int maxParticles = 1000;
}
