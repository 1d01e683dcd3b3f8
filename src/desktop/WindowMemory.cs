using Raylib_cs;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Store;

namespace Tracklayer.Desktop;

/// <summary>A rectangle of the desktop in screen pixels: a window's client area or a monitor.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public bool Contains(int x, int y) => x >= X && x < Right && y >= Y && y < Bottom;

    public long Overlap(ScreenArea other)
    {
        var w = Math.Min(Right, other.Right) - Math.Max(X, other.X);
        var h = Math.Min(Bottom, other.Bottom) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? (long)w * h : 0;
    }
}

/// <summary>
/// Where the window was and how big, kept in the store so that the next run opens it there (its full-screen state is
/// a setting of its own). A place is kept once the window has stayed put for a moment, and again at the end, so a
/// drag across the desktop is not a store write a frame. Where the monitor it was on is gone or smaller now, the
/// window comes back onto one that exists.
/// </summary>
internal sealed class WindowMemory
{
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";

    /// <summary>The smallest window a remembered place gives, so a damaged size cannot open a window too small to use.</summary>
    public const int MinSize = 160;

    /// <summary>Room kept above the window on its monitor for a title bar, so it can still be dragged.</summary>
    public const int TitleBar = 32;

    /// <summary>Frames a new place must hold before it is written.</summary>
    public const int SettleFrames = 30;

    private const int MaxExtent = 1 << 15;

    /// <summary>What the keys may hold: positions anywhere (monitors left of or above the main one are negative), sizes 0 (none kept) up.</summary>
    public static readonly StoreKey[] StoredKeys =
    [
        StoreKey.WholeNumber(XKey, 0, -MaxExtent, MaxExtent),
        StoreKey.WholeNumber(YKey, 0, -MaxExtent, MaxExtent),
        StoreKey.WholeNumber(WidthKey, 0, 0, MaxExtent),
        StoreKey.WholeNumber(HeightKey, 0, 0, MaxExtent),
    ];

    private readonly GameEngine engine;
    private ScreenArea last;
    private ScreenArea kept;
    private int settle;

    private WindowMemory(GameEngine engine) => this.engine = engine;

    /// <summary>
    /// Where a remembered window goes on the monitors there are now: on the monitor that holds its centre (or most of
    /// it, or else the first), no larger than that monitor, and moved inside it with room for its title bar. Null when
    /// there is no monitor to go on.
    /// </summary>
    public static ScreenArea? Place(ScreenArea saved, ReadOnlySpan<ScreenArea> monitors)
    {
        if (monitors.IsEmpty)
        {
            return null;
        }

        var home = -1;
        var (cx, cy) = (saved.X + (saved.Width / 2), saved.Y + (saved.Height / 2));
        for (var i = 0; i < monitors.Length && home < 0; i++)
        {
            if (monitors[i].Contains(cx, cy))
            {
                home = i;
            }
        }

        if (home < 0)
        {
            long most = 0;
            for (var i = 0; i < monitors.Length; i++)
            {
                if (monitors[i].Overlap(saved) > most)
                {
                    most = monitors[i].Overlap(saved);
                    home = i;
                }
            }
        }

        var monitor = monitors[Math.Max(home, 0)];
        var width = Math.Clamp(saved.Width, Math.Min(MinSize, monitor.Width), monitor.Width);
        var height = Math.Clamp(saved.Height, Math.Min(MinSize, monitor.Height - TitleBar), Math.Max(1, monitor.Height - TitleBar));
        var x = Math.Clamp(saved.X, monitor.X, monitor.Right - width);
        var y = Math.Clamp(saved.Y, monitor.Y + TitleBar, Math.Max(monitor.Y + TitleBar, monitor.Bottom - height));
        return new ScreenArea(x, y, width, height);
    }

    /// <summary>Puts the open window where the last run left it, if that was kept; call once the store is open.</summary>
    public static WindowMemory Restore(GameEngine engine)
    {
        var memory = new WindowMemory(engine);
        var store = engine.Store;
        var saved = new ScreenArea(store.GetInt(XKey), store.GetInt(YKey), store.GetInt(WidthKey), store.GetInt(HeightKey));
        if (saved.Width > 0 && saved.Height > 0)
        {
            Span<ScreenArea> monitors = stackalloc ScreenArea[Math.Clamp(Raylib.GetMonitorCount(), 0, 16)];
            for (var i = 0; i < monitors.Length; i++)
            {
                var origin = Raylib.GetMonitorPosition(i);
                monitors[i] = new ScreenArea((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
            }

            if (Place(saved, monitors) is { } place)
            {
                Raylib.SetWindowSize(place.Width, place.Height);
                Raylib.SetWindowPosition(place.X, place.Y);
            }
        }

        // What the store holds, so that a place brought back onto a monitor is kept as it is now.
        memory.kept = saved;
        memory.last = Current();
        return memory;
    }

    /// <summary>Once a frame: notes a window moved or resized, and keeps the place once it has settled.</summary>
    public void Track()
    {
        if (WindowFit.IsFullScreen)
        {
            return;
        }

        var now = Current();
        if (now != last)
        {
            last = now;
            settle = SettleFrames;
        }
        else if (settle > 0 && --settle == 0)
        {
            Keep(now);
        }
    }

    /// <summary>Keeps the window's place now; call before the window closes.</summary>
    public void Save()
    {
        if (!WindowFit.IsFullScreen)
        {
            Keep(Current());
        }
    }

    private void Keep(ScreenArea place)
    {
        if (place == kept || place.Width <= 0 || place.Height <= 0)
        {
            return;
        }

        kept = place;
        var store = engine.Store;
        store.SetInt(XKey, place.X);
        store.SetInt(YKey, place.Y);
        store.SetInt(WidthKey, place.Width);
        store.SetInt(HeightKey, place.Height);
    }

    private static ScreenArea Current()
    {
        var at = Raylib.GetWindowPosition();
        return new ScreenArea((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }
}
