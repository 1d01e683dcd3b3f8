namespace Tracklayer.Engine.Platform;

/// <summary>A screen mode: size in pixels and refresh rate.</summary>
public readonly record struct Resolution(int width, int height, int refreshRate = 60)
{
    /// <summary>The text form that diagnostics print, for example "1080 x 1920 @ 60Hz".</summary>
    public override string ToString() => $"{width} x {height} @ {refreshRate}Hz";
}
