namespace Tracklayer.Engine.Platform;

/// <summary>A screen mode: size in pixels and refresh rate.</summary>
public readonly record struct Resolution(int Width, int Height, int RefreshRate = 60)
{
    /// <summary>The text form that diagnostics print, for example "1080 x 1920 @ 60Hz".</summary>
    public override string ToString() => $"{Width} x {Height} @ {RefreshRate}Hz";
}
