using Tracklayer.Engine.Rendering;

namespace Tracklayer.Engine.UI;

/// <summary>
/// White pictures of simple shapes with smooth edges, to tint with an image's colour: discs for round buttons and
/// meters, pills for rounded bars. Drawn once when made; the edge is one pixel of coverage, so draw them near their
/// own size for crisp outlines.
/// </summary>
public static class UiShapes
{
    public static Texture2D Disc(int diameter, string name = "Disc") => Pill(diameter, diameter, name);

    /// <summary>A rectangle with fully rounded ends (a disc when square).</summary>
    public static Texture2D Pill(int width, int height, string name = "Pill") => Rounded(width, height, Math.Min(width, height) * 0.5f, name);

    /// <summary>A rectangle with corners rounded to <paramref name="radius"/> pixels (at most half the shorter side).</summary>
    public static Texture2D Rounded(int width, int height, float radius, string name = "Rounded")
    {
        var texture = new Texture2D(width, height, name: name);
        radius = Math.Clamp(radius, 1f, Math.Min(width, height) * 0.5f);
        var pixels = texture.Pixels;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Distance from the pill's spine, sampled at the pixel's centre.
                var px = x + 0.5f;
                var py = y + 0.5f;
                var cx = Math.Clamp(px, radius, width - radius);
                var cy = Math.Clamp(py, radius, height - radius);
                var distance = MathF.Sqrt(((px - cx) * (px - cx)) + ((py - cy) * (py - cy)));
                var coverage = Math.Clamp(radius - distance + 0.5f, 0f, 1f);
                var i = ((y * width) + x) * 4;
                pixels[i] = 255;
                pixels[i + 1] = 255;
                pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(coverage * 255f);
            }
        }

        texture.MarkChanged();
        return texture;
    }
}
