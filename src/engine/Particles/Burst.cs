namespace Tracklayer.Engine.Particles;

/// <summary>Emits <paramref name="Count"/> particles at once when the cycle's clock passes <paramref name="Time"/>.</summary>
public readonly record struct Burst(float Time, int Count);
