using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.Particles;

/// <summary>A tint blended from <see cref="start"/> to <see cref="end"/> over each particle's life, times its start colour.</summary>
public sealed class ColorOverLifetimeModule
{
    public bool enabled;

    public Color start = Color.White;

    public Color end = Color.White;
}
