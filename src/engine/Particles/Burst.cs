namespace Tracklayer.Engine.Particles;

/// <summary>Emits <paramref name="count"/> particles at once when the cycle's clock passes <paramref name="time"/>.</summary>
public readonly record struct Burst(float time, int count);
