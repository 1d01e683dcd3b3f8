using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tracklayer.Engine.Core;

namespace Tracklayer.Desktop;

/// <summary>What the window shows until the renderer draws the game's scenes: the sky colour, the name and the frame count.</summary>
internal static class BootView
{
    public static readonly Color Sky = new(96, 174, 236, 255);
    public static readonly Color Ink = new(255, 255, 255, 255);

    public static void Draw(GameEngine engine, HostFonts fonts, int width, int height)
    {
        Raylib.ClearBackground(Sky);
        var top = height * 0.4f;
        DrawCentred(fonts.Title, "Tracklayer", HostFonts.TitleSize, width, top);
        var frame = string.Create(CultureInfo.InvariantCulture, $"frame {engine.Time.FrameCount}");
        DrawCentred(fonts.Body, frame, HostFonts.BodySize, width, top + HostFonts.TitleSize + (HostFonts.BodySize / 2));
    }

    private static void DrawCentred(Font font, string text, int size, int width, float top)
    {
        const float spacing = 0f;
        var extent = Raylib.MeasureTextEx(font, text, size, spacing);

        // Whole pixels: glyphs baked at this size land on the pixel grid and stay sharp.
        var position = new Vector2(MathF.Round((width - extent.X) / 2f), MathF.Round(top));
        Raylib.DrawTextEx(font, text, position, size, spacing, Ink);
    }
}
