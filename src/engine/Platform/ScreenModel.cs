using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.Platform;

/// <summary>
/// The display as the game sees it. The host reports the window's size and safe area; a resolution change asked for
/// by the game is recorded here and carried out by the host.
/// </summary>
public sealed class ScreenModel
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    private Rect? safeArea;

    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    public bool FullScreen { get; set; }

    public float Dpi { get; set; } = 96f;

    public int RefreshRate { get; set; } = 60;

    /// <summary>The screen sleep time-out in seconds, or <see cref="NeverSleep"/>.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>The part of the screen outside notches and system bars, in pixels from the lower-left corner.</summary>
    public Rect SafeArea
    {
        get => safeArea ?? new Rect(0, 0, Width, Height);
        set => safeArea = value;
    }

    public Resolution CurrentResolution => new(Width, Height, RefreshRate);

    /// <summary>The last mode the game asked for, until the host has applied it.</summary>
    public Resolution? RequestedResolution { get; private set; }

    /// <summary>Called by the host whenever the drawable size changes.</summary>
    public void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }

    /// <summary>Asks for a screen mode. Headless there is no display, so the mode takes effect at once.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        FullScreen = fullScreen;
        RequestedResolution = new Resolution(width, height, RefreshRate);
        Width = width;
        Height = height;
    }

    /// <summary>The host takes the pending request, if any, to apply it to the window.</summary>
    public Resolution? TakeResolutionRequest()
    {
        var request = RequestedResolution;
        RequestedResolution = null;
        return request;
    }
}
