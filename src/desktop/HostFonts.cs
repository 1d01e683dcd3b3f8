using Raylib_cs;
using Tracklayer.Engine.Logging;

namespace Tracklayer.Desktop;

/// <summary>
/// The bundled typeface, loaded at the sizes the host draws it at so glyphs stay crisp. Each font is loaded the first
/// time it is drawn: the host's own text (the boot view, the pause notice) is seldom on screen, and start-up should not
/// wait for it.
/// </summary>
internal sealed class HostFonts : IDisposable
{
    public const int TitleSize = 64;
    public const int BodySize = 28;

    private readonly EngineLog log;
    private Font? title;
    private Font? body;

    private HostFonts(EngineLog log) => this.log = log;

    /// <summary>Needs an open window whenever a font is first used: the glyphs go into a texture.</summary>
    public Font Title => title ??= LoadOne("DejaVuSans-Bold.ttf", TitleSize, log);

    public Font Body => body ??= LoadOne("DejaVuSans.ttf", BodySize, log);

    public static string FontFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    public static HostFonts Load(EngineLog log) => new(log);

    public void Dispose()
    {
        Unload(title);
        Unload(body);
        title = null;
        body = null;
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

    private static void Unload(Font? font)
    {
        if (font is { } loaded && loaded.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            Raylib.UnloadFont(loaded);
        }
    }
}
