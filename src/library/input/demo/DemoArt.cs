using Tracklayer.Engine.Rendering;

namespace VelkLibrary.Demo;

/// <summary>The joystick's base ring, drawn in code: white with one-texel soft edges, so any tint colours it.</summary>
public static class DemoArt
{
    /// <summary>A ring of <paramref name="thickness"/> (a fraction of the radius) around a faint disc of <paramref name="fill"/> alpha.</summary>
    public static Texture2D Ring(int size, float thickness, float fill, string name = "Ring")
    {
        var texture = new Texture2D(size, size, name: name);
        var pixels = texture.Pixels;
        var centre = size * 0.5f;
        var outerRadius = centre - 1f;
        var innerRadius = outerRadius * (1f - thickness);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - centre;
                var dy = y + 0.5f - centre;
                var r = MathF.Sqrt((dx * dx) + (dy * dy));
                var alpha = Edge(outerRadius - r) * (fill + ((1f - fill) * Edge(r - innerRadius)));
                var i = ((y * size) + x) * 4;
                pixels[i] = 255;
                pixels[i + 1] = 255;
                pixels[i + 2] = 255;
                pixels[i + 3] = (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255);
            }
        }

        texture.MarkChanged();
        return texture;
    }

    /// <summary>0 outside an edge, 1 inside, a one-texel ramp across it.</summary>
    private static float Edge(float inside) => Math.Clamp(inside + 0.5f, 0f, 1f);
}
