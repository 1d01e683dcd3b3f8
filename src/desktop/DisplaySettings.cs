using Raylib_cs;
using Tracklayer.Engine.Core;
using Tracklayer.Game.Settings;

namespace Tracklayer.Desktop;

/// <summary>
/// The window's side of the player's settings: full screen and the frame pacing carried out when they change, and the
/// window's place remembered between runs.
/// </summary>
internal sealed class DisplaySettings
{
    private readonly GameEngine engine;
    private readonly WindowMemory memory;
    private int appliedVersion = -1;
    private FrameRateSetting rate = FrameRateSetting.Fixed(60);

    private DisplaySettings(GameEngine engine, WindowMemory memory)
    {
        this.engine = engine;
        this.memory = memory;
    }

    /// <summary>Puts the window where the last run left it; call once the store is open, before the first frame.</summary>
    public static DisplaySettings Start(GameEngine engine) => new(engine, WindowMemory.Restore(engine));

    /// <summary>Once a frame before the step: carries out what changed and gives the pace the settings ask for.</summary>
    public FrameRateSetting Apply()
    {
        memory.Track();
        var settings = GameSettings.Of(engine);
        if (settings.Version == appliedVersion)
        {
            return rate;
        }

        appliedVersion = settings.Version;
        if (settings.FullScreen != WindowFit.IsFullScreen)
        {
            WindowFit.ToggleFullScreen();
        }

        rate = settings.FrameRate switch
        {
            FramePacing.Thirty => FrameRateSetting.Fixed(30),
            FramePacing.MonitorRefresh => MonitorRate(),
            _ => FrameRateSetting.Fixed(60),
        };
        return rate;
    }

    /// <summary>Keeps the window's place; call before the window closes.</summary>
    public void Save() => memory.Save();

    /// <summary>
    /// The monitor's own rate, kept by the host's clock: vertical sync does nothing on some displays (virtual ones among
    /// them), and a loop left unpaced there spins as fast as it can. 60 where the monitor does not say.
    /// </summary>
    private static FrameRateSetting MonitorRate()
    {
        var hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return FrameRateSetting.Fixed(hz is > 0 and <= 500 ? hz : 60);
    }
}
