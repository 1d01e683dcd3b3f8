using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Input;

namespace Tracklayer.Desktop;

/// <summary>
/// What a desktop player expects of the window beyond the game itself: F11 for full screen, F12 for a screenshot in the
/// data folder, Escape or P (or leaving the window) to pause, and Enter or Space as the first press of a level.
/// </summary>
internal sealed class PlayerHabits(GameEngine engine, HostOptions options, TextWriter error)
{
    public const string PausedText = "Paused";

    private bool wasFocused = true;
    private bool screenshotWanted;

    public bool Paused => engine.Time.TimeScale == 0f;

    /// <summary>Reads this frame's keys (already reported to the engine) before it steps.</summary>
    public void BeforeStep(bool pointerHeld)
    {
        var input = engine.Input;
        if (Pressed(input, Key.F11))
        {
            WindowFit.ToggleFullScreen();
        }

        screenshotWanted |= Pressed(input, Key.F12);

        var focused = Raylib.IsWindowFocused();
        if (Pressed(input, Key.Escape) || Pressed(input, Key.P))
        {
            engine.Time.TimeScale = Paused ? 1f : 0f;
        }
        else if (wasFocused && !focused)
        {
            engine.Time.TimeScale = 0f;
        }

        wasFocused = focused;

        // Enter and Space stand in for the first touch of a level: a tap in the middle of the lower screen.
        if (!pointerHeld && (Pressed(input, Key.Space) || Pressed(input, Key.Enter)))
        {
            input.SetPointer(new Vector2(engine.Screen.Width * 0.5f, engine.Screen.Height * 0.3f), held: true);
            input.ReleasePointer();
        }
    }

    /// <summary>Draws the pause sign over the frame and saves an asked-for screenshot; call before EndDrawing.</summary>
    public void AfterDraw(HostFonts fonts, int width, int height)
    {
        if (Paused)
        {
            Raylib.DrawRectangle(0, 0, width, height, new Raylib_cs.Color(8, 10, 24, 120));
            var extent = Raylib.MeasureTextEx(fonts.Title, PausedText, HostFonts.TitleSize, 0f);
            var at = new Vector2(MathF.Round((width - extent.X) / 2f), MathF.Round((height - extent.Y) / 2f));
            Raylib.DrawTextEx(fonts.Title, PausedText, at, HostFonts.TitleSize, 0f, BootView.Ink);
        }

        if (screenshotWanted)
        {
            screenshotWanted = false;
            var name = string.Create(CultureInfo.InvariantCulture, $"tracklayer-{DateTime.Now:yyyyMMdd-HHmmss}-{engine.Time.FrameCount}.png");
            Screenshot.Save(Path.Combine(options.DataDir, "screenshots", name), error);
        }
    }

    private static bool Pressed(InputState input, Key key) => input.GetKeyDown(key);
}
