using Raylib_cs;

namespace Tracklayer.Desktop;

/// <summary>
/// The window's size on the monitor: the first window is the game's portrait shape, as tall as the monitor allows
/// with room left for a title bar and a task bar; full screen covers the whole monitor at its own resolution.
/// </summary>
internal static class WindowFit
{
    /// <summary>The game's shape, width over height.</summary>
    public const float Aspect = DesktopHost.DefaultWidth / (float)DesktopHost.DefaultHeight;

    /// <summary>The least room kept free above and below the first window, in pixels.</summary>
    public const int MinMargin = 64;

    /// <summary>The share of the monitor's height kept free on tall monitors.</summary>
    public const float MarginShare = 0.06f;

    /// <summary>
    /// The first window for a monitor of the given size: portrait, as tall as fits with a margin, and narrow enough for
    /// a portrait monitor too. An unknown monitor (a size of 0) gets the default window.
    /// </summary>
    public static (int Width, int Height) FirstWindow(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return (DesktopHost.DefaultWidth, DesktopHost.DefaultHeight);
        }

        var height = (float)(monitorHeight - Margin(monitorHeight));
        var width = height * Aspect;
        var widest = monitorWidth - Margin(monitorWidth);
        if (width > widest)
        {
            width = widest;
            height = width / Aspect;
        }

        return (Math.Max(1, (int)MathF.Round(width)), Math.Max(1, (int)MathF.Round(height)));
    }

    /// <summary>Sizes the freshly opened window for the monitor it is on and centres it there.</summary>
    public static void FitFirstWindow()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (monitorWidth, monitorHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (width, height) = FirstWindow(monitorWidth, monitorHeight);
        if ((width, height) != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
        {
            Raylib.SetWindowSize(width, height);
        }

        if (monitorWidth > 0 && monitorHeight > 0)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + ((monitorWidth - width) / 2), (int)origin.Y + ((monitorHeight - height) / 2));
        }
    }

    /// <summary>
    /// Full screen as a borderless window the size of the monitor, and back. Exclusive full screen keeps the window's
    /// own resolution and asks the monitor to change mode; where it cannot (a virtual display, many desktops) the
    /// picture is drawn at the old size into a larger surface and lands shifted and cut.
    /// </summary>
    public static void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Whether the window covers its monitor, by <see cref="ToggleFullScreen"/> or in raylib's exclusive mode.</summary>
    public static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    private static int Margin(int extent) => Math.Max(MinMargin, (int)MathF.Round(extent * MarginShare));
}
