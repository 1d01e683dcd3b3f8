using Raylib_cs;
using Tracklayer.Engine.Logging;

namespace Tracklayer.Desktop;

/// <summary>The bundled typeface, loaded at the sizes the host draws it at so glyphs stay crisp.</summary>
internal sealed class HostFonts : IDisposable
{
    public const int TitleSize = 64;
    public const int BodySize = 28;

    private HostFonts(Font title, Font body)
    {
        Title = title;
        Body = body;
    }

    public Font Title { get; }

    public Font Body { get; }

    public static string FontFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>Needs an open window: the glyphs go into a texture.</summary>
    public static HostFonts Load(EngineLog log) =>
        new(LoadOne("DejaVuSans-Bold.ttf", TitleSize, log), LoadOne("DejaVuSans.ttf", BodySize, log));

    public void Dispose()
    {
        Unload(Title);
        Unload(Body);
    }

    private static Font LoadOne(string fileName, int size, EngineLog log)
    {
        var path = Path.Combine(FontFolder, fileName);

        // A missing or unreadable file does not throw in raylib: it yields a font with no glyphs.
        var font = File.Exists(path) ? Raylib.LoadFontEx(path, size, null!, 0) : default;
        if (!Raylib.IsFontValid(font))
        {
            log.Warning($"The font '{path}' could not be loaded; text falls back to raylib's built-in font.");
            return Raylib.GetFontDefault();
        }

        // Text is drawn at other sizes than it was baked at (scaled layouts), which bilinear filtering keeps smooth.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private static void Unload(Font font)
    {
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            Raylib.UnloadFont(font);
        }
    }
}
