namespace Tracklayer.Engine.Audio;

/// <summary>The plain oscillator shapes, of a phase in [0, 1).</summary>
public static class Waves
{
    public static float Triangle(float t) => t < 0.5f ? (4f * t) - 1f : 3f - (4f * t);

    public static float Square(float t) => t < 0.5f ? 1f : -1f;

    public static float Sine(float t) => MathF.Sin(2f * MathF.PI * t);
}
