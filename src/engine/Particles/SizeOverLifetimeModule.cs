namespace Tracklayer.Engine.Particles;

/// <summary>A factor on the start size, blended from <see cref="start"/> to <see cref="end"/> over each particle's life.</summary>
public sealed class SizeOverLifetimeModule
{
    public bool enabled;

    public float start = 1f;

    public float end = 1f;
}
