namespace Tracklayer.Engine.Particles;

/// <summary>When new particles are born while the system emits.</summary>
public sealed class EmissionModule
{
    public bool enabled = true;

    /// <summary>Particles per second of simulation time.</summary>
    public float rateOverTime = 10f;

    /// <summary>Extra particles at set moments of each cycle.</summary>
    public Burst[] bursts = [];
}
