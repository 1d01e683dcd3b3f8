namespace Tracklayer.Engine.Rendering;

/// <summary>
/// A picture in memory: width x height pixels, 8-bit RGBA, rows from the TOP of the picture down (as PNG files store
/// them). <see cref="Version"/> changes on every edit so a renderer re-uploads only what changed.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, byte[]? rgba = null, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        rgba ??= new byte[width * height * 4];
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"A {width} x {height} picture needs {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Pixels = rgba;
        Name = name;
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, top row first. Call <see cref="MarkChanged"/> after writing to them.</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; }

    /// <summary>Smooth (bilinear) or blocky (nearest) sampling when drawn scaled.</summary>
    public bool Bilinear { get; set; } = true;

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Mathematics.Color color)
    {
        var i = ((y * Width) + x) * 4;
        Pixels[i] = ToByte(color.R);
        Pixels[i + 1] = ToByte(color.G);
        Pixels[i + 2] = ToByte(color.B);
        Pixels[i + 3] = ToByte(color.A);
        Version++;
    }

    public Mathematics.Color GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return Mathematics.Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public override string ToString() => $"{Name} ({Width} x {Height})";

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
