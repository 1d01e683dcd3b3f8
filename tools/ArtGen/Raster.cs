using System.Numerics;

namespace Tracklayer.ArtGen;

/// <summary>A colour with straight alpha, each part 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1f, 1f, 1f);
    public static readonly Rgba Black = new(0f, 0f, 0f);

    public Rgba WithAlpha(float a) => this with { A = a };

    public static Rgba Lerp(Rgba x, Rgba y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba(x.R + ((y.R - x.R) * t), x.G + ((y.G - x.G) * t), x.B + ((y.B - x.B) * t), x.A + ((y.A - x.A) * t));
    }

    /// <summary>From hex digits, as "ff8833".</summary>
    public static Rgba Hex(string rgb, float a = 1f) =>
        new(Convert.ToInt32(rgb[..2], 16) / 255f, Convert.ToInt32(rgb[2..4], 16) / 255f, Convert.ToInt32(rgb[4..6], 16) / 255f, a);
}

/// <summary>
/// A picture being painted: shapes given as signed distances (negative inside, in pixels) are laid over it with
/// anti-aliased edges, each in a colour that may vary across the picture. Coordinates are pixels from the top-left,
/// pixel centres at half pixels.
/// </summary>
public sealed class Raster
{
    private readonly float[] r;
    private readonly float[] g;
    private readonly float[] b;
    private readonly float[] a;

    public Raster(int width, int height)
    {
        Width = width;
        Height = height;
        r = new float[width * height];
        g = new float[width * height];
        b = new float[width * height];
        a = new float[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Lays a shape over the picture; <paramref name="softness"/> is the width of its edge in pixels (1 is crisp).</summary>
    public void Fill(Func<Vector2, float> distance, Func<Vector2, Rgba> paint, float softness = 1f)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = distance(p);
                var coverage = Math.Clamp(0.5f - (d / softness), 0f, 1f);
                if (coverage > 0f)
                {
                    Over(x, y, paint(p), coverage);
                }
            }
        }
    }

    public void Fill(Func<Vector2, float> distance, Rgba colour, float softness = 1f) => Fill(distance, _ => colour, softness);

    /// <summary>Lays a colour over every pixel, as much as <paramref name="coverage"/> says (0..1 per pixel).</summary>
    public void Paint(Func<Vector2, float> coverage, Func<Vector2, Rgba> paint)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var c = Math.Clamp(coverage(p), 0f, 1f);
                if (c > 0f)
                {
                    Over(x, y, paint(p), c);
                }
            }
        }
    }

    /// <summary>Clears the picture inside a shape, leaving it transparent there.</summary>
    public void Erase(Func<Vector2, float> distance, float softness = 1f)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var coverage = Math.Clamp(0.5f - (distance(new Vector2(x + 0.5f, y + 0.5f)) / softness), 0f, 1f);
                if (coverage > 0f)
                {
                    var i = (y * Width) + x;
                    var keep = 1f - coverage;
                    r[i] *= keep;
                    g[i] *= keep;
                    b[i] *= keep;
                    a[i] *= keep;
                }
            }
        }
    }

    /// <summary>Lays another picture over this one with its top-left corner at (x, y).</summary>
    public void Draw(Raster picture, int x, int y)
    {
        for (var py = 0; py < picture.Height; py++)
        {
            for (var px = 0; px < picture.Width; px++)
            {
                var tx = x + px;
                var ty = y + py;
                var i = (py * picture.Width) + px;
                var alpha = picture.a[i];
                if (tx < 0 || ty < 0 || tx >= Width || ty >= Height || alpha <= 0f)
                {
                    continue;
                }

                Over(tx, ty, new Rgba(picture.r[i] / alpha, picture.g[i] / alpha, picture.b[i] / alpha, alpha), 1f);
            }
        }
    }

    /// <summary>The picture as RGBA bytes, top row first.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < a.Length; i++)
        {
            var alpha = a[i];
            bytes[(i * 4) + 0] = ToByte(alpha > 0f ? r[i] / alpha : 0f);
            bytes[(i * 4) + 1] = ToByte(alpha > 0f ? g[i] / alpha : 0f);
            bytes[(i * 4) + 2] = ToByte(alpha > 0f ? b[i] / alpha : 0f);
            bytes[(i * 4) + 3] = ToByte(alpha);
        }

        return bytes;
    }

    private void Over(int x, int y, Rgba c, float coverage)
    {
        // Stored premultiplied, so layers compose with the plain "over" rule.
        var i = (y * Width) + x;
        var alpha = c.A * coverage;
        var keep = 1f - alpha;
        r[i] = (c.R * alpha) + (r[i] * keep);
        g[i] = (c.G * alpha) + (g[i] * keep);
        b[i] = (c.B * alpha) + (b[i] * keep);
        a[i] = alpha + (a[i] * keep);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
