using Raylib_cs;

namespace Tracklayer.Desktop;

/// <summary>The game's window, from its opening (hidden) to its closing.</summary>
internal sealed class DesktopWindow : IDisposable
{
    private DesktopWindow()
    {
    }

    /// <summary>Opens the window hidden: the monitor's size is known only once the window exists. Null when it cannot be opened (said on <paramref name="error"/>).</summary>
    public static DesktopWindow? Open(Func<TextWriter> error)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(DesktopHost.DefaultWidth, DesktopHost.DefaultHeight, DesktopHost.Title);
        if (!Raylib.IsWindowReady())
        {
            error().WriteLine("error: the window could not be opened (see the messages above). Try --headless, or run under xvfb-run -a.");
            return null;
        }

        return new DesktopWindow();
    }

    /// <summary>Sizes the window for its monitor and shows it.</summary>
    public void Show()
    {
        WindowFit.FitFirstWindow();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    public void Dispose() => Raylib.CloseWindow();
}
