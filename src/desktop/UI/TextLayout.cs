using System.Text;
using Raylib_cs;

namespace Tracklayer.Desktop.UI;

/// <summary>
/// A label broken into lines, measured, and encoded for raylib, kept until the label's text, size, width or font
/// changes. Drawing an unchanged label therefore allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    private readonly List<Line> lines = [];
    private string text = "";
    private float pixelSize = -1f;
    private float maxWidth = -1f;
    private int bake = -1;

    public IReadOnlyList<Line> Lines => lines;

    /// <summary>Brings the layout up to date; a <paramref name="width"/> of 0 or less means no wrapping.</summary>
    public void Update(string value, float size, float width, Font font, int fontBake)
    {
        if (string.Equals(value, text, StringComparison.Ordinal) && size == pixelSize && width == maxWidth && fontBake == bake)
        {
            return;
        }

        text = value;
        pixelSize = size;
        maxWidth = width;
        bake = fontBake;
        lines.Clear();

        foreach (var paragraph in value.Split('\n'))
        {
            var trimmed = paragraph.TrimEnd('\r');
            if (width <= 0f)
            {
                Add(trimmed, font, size);
                continue;
            }

            var current = "";
            foreach (var word in trimmed.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length == 0 || Measure(candidate, font, size) <= width)
                {
                    current = candidate;
                    continue;
                }

                Add(current, font, size);
                current = word;
            }

            Add(current, font, size);
        }
    }

    private void Add(string line, Font font, float size)
    {
        var utf8 = new byte[Encoding.UTF8.GetByteCount(line) + 1];
        Encoding.UTF8.GetBytes(line, utf8);
        lines.Add(new Line(utf8, Measure(utf8, font, size)));
    }

    private static float Measure(string line, Font font, float size)
    {
        var utf8 = new byte[Encoding.UTF8.GetByteCount(line) + 1];
        Encoding.UTF8.GetBytes(line, utf8);
        return Measure(utf8, font, size);
    }

    private static unsafe float Measure(byte[] utf8, Font font, float size)
    {
        fixed (byte* p = utf8)
        {
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, UiRenderer.TextSpacing).X;
        }
    }

    /// <summary>One line: NUL-terminated UTF-8, and its width in pixels at the layout's size.</summary>
    public readonly record struct Line(byte[] Utf8, float Width);
}
