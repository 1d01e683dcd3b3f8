using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Input;
using Tracklayer.Engine.UI;
using Tracklayer.Game.Settings;

namespace Tracklayer.Desktop;

/// <summary>
/// What a desktop player expects of the window beyond the game itself: F11 for full screen (kept as the setting), F12
/// for a screenshot in the data folder, and Enter or Space as the first press of a level. Pausing is the game's own menu.
/// </summary>
internal sealed class PlayerHabits(GameEngine engine, HostOptions options, TextWriter error)
{
    private bool screenshotWanted;

    /// <summary>Reads this frame's keys (already reported to the engine) before it steps.</summary>
    public void BeforeStep(bool pointerHeld)
    {
        var input = engine.Input;
        if (Pressed(input, Key.F11))
        {
            var settings = GameSettings.Of(engine);
            settings.FullScreen = !WindowFit.IsFullScreen;
        }

        screenshotWanted |= Pressed(input, Key.F12);

        // Enter and Space stand in for the first touch of a level: a tap in the middle of the lower screen. Not while a
        // menu has the keys: there Enter chooses, and the tap would land on the menu.
        if (!pointerHeld && !UiBindings.Of(engine).Suspended && (Pressed(input, Key.Space) || Pressed(input, Key.Enter)))
        {
            input.SetPointer(new Vector2(engine.Screen.Width * 0.5f, engine.Screen.Height * 0.3f), held: true);
            input.ReleasePointer();
        }
    }

    /// <summary>Saves an asked-for screenshot of the frame; call before EndDrawing.</summary>
    public void AfterDraw()
    {
        if (screenshotWanted)
        {
            screenshotWanted = false;
            var name = string.Create(CultureInfo.InvariantCulture, $"tracklayer-{DateTime.Now:yyyyMMdd-HHmmss}-{engine.Time.FrameCount}.png");
            Screenshot.Save(Path.Combine(options.DataDir, Screenshot.FolderName, name), error);
        }
    }

    private static bool Pressed(InputState input, Key key) => input.GetKeyDown(key);
}
