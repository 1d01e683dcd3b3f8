using Raylib_cs;

namespace Tracklayer.Desktop.UI;

/// <summary>
/// The bundled typeface baked at a few sizes, each loaded the first time text needs it. Text is drawn from the
/// smallest bake at least as large as the size on screen, scaled down bilinearly, so it stays smooth at any window
/// size without a bake per size.
/// </summary>
internal sealed class UiFonts : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private static readonly int[] Sizes = [16, 24, 32, 48, 64, 96, 128];

    // Printable ASCII and Latin-1, and the typographic marks a game's strings tend to use.
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly string folder;
    private readonly Font?[] regular = new Font?[Sizes.Length];
    private readonly Font?[] bold = new Font?[Sizes.Length];
    private readonly Action<string> warn;
    private bool warned;

    public UiFonts(string folder, Action<string> warn)
    {
        this.folder = folder;
        this.warn = warn;
    }

    /// <summary>A font for text drawn <paramref name="pixelSize"/> pixels high, and which bake it is (for layout caches).</summary>
    public (Font Font, int Bake) Get(bool isBold, float pixelSize)
    {
        var index = Sizes.Length - 1;
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixelSize)
            {
                index = i;
                break;
            }
        }

        var set = isBold ? bold : regular;
        set[index] ??= Load(isBold ? BoldFile : RegularFile, Sizes[index]);
        return (set[index]!.Value, (index * 2) + (isBold ? 1 : 0));
    }

    /// <summary>
    /// Loads one bake not loaded yet, smallest first; false once every bake is loaded. A bake costs a long frame when it
    /// is first needed (a screen's big title, say): a host calls this once a frame from the start, so that none is
    /// left for later.
    /// </summary>
    public bool LoadNext()
    {
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (regular[i] is null)
            {
                regular[i] = Load(RegularFile, Sizes[i]);
                return true;
            }

            if (bold[i] is null)
            {
                bold[i] = Load(BoldFile, Sizes[i]);
                return true;
            }
        }

        return false;
    }

    public void Dispose()
    {
        var fallback = Raylib.GetFontDefault().Texture.Id;
        foreach (var set in (Font?[][])[regular, bold])
        {
            for (var i = 0; i < set.Length; i++)
            {
                if (set[i] is { } font && font.Texture.Id != fallback)
                {
                    Raylib.UnloadFont(font);
                }

                set[i] = null;
            }
        }
    }

    private Font Load(string fileName, int size)
    {
        var path = Path.Combine(folder, fileName);

        // A missing file does not throw in raylib: it yields a font without glyphs.
        var font = File.Exists(path) ? Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length) : default;
        if (!Raylib.IsFontValid(font))
        {
            if (!warned)
            {
                warn($"The font '{path}' could not be loaded; user-interface text falls back to raylib's built-in font.");
                warned = true;
            }

            return Raylib.GetFontDefault();
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193]);
        return [.. list];
    }
}
