using System.Numerics;
using Raylib_cs;
using EngineMaterial = Tracklayer.Engine.Rendering.Material;

namespace Tracklayer.Desktop.Rendering;

/// <summary>
/// A sky material's gradient, drawn after the solids and only where none of them covers the view: a grid of quads at
/// the far end of the depth range, each corner coloured by how high its view ray points, so that the horizon stays
/// level as the camera pitches and rolls. A software renderer spends on every pixel a shader colours and on every
/// triangle it sets up; here the colour is worked out at the grid's corners (a few hundred, on the CPU), rows the
/// gradient runs straight across are drawn as one band, the covered pixels are rejected by depth, and the rest take
/// their corners' colour with no texture to fetch.
/// </summary>
internal sealed class SkyGradient : IDisposable
{
    // Rows run fine enough that the gradient's steep part near the horizon reads as a curve, not as bands.
    private const int Columns = 6;
    private const int Rows = 160;

    // How far (in 8-bit steps) a row may stray from the straight blend of the band around it and still be left out.
    private const float MergeTolerance = 0.5f;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private readonly Vector3[] corners = new Vector3[(Columns + 1) * (Rows + 1)];
    private readonly int[] kept = new int[Rows + 1];
    private Shader shader;
    private bool loaded;

    /// <summary>Rows of the grid the last draw sent (bands after merging).</summary>
    public int LastBands { get; private set; }

    /// <summary>
    /// Draws the sky inside the current 3D view, behind everything drawn so far (depth test on, its depth the far
    /// plane's). Call between the solids and the see-through surfaces.
    /// </summary>
    public void Draw(EngineMaterial sky, Engine.Rendering.Camera camera, float aspect, Vector3 fogColor, float fogAmount)
    {
        Fill(sky, camera, aspect, fogColor, fogAmount);
        var bands = MergeRows(corners, Rows, Columns, MergeTolerance, kept);
        LastBands = bands - 1;

        if (!loaded)
        {
            shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
            loaded = true;
        }

        // Corners are given in clip space: the grid's shader takes them as they are, without the view's matrices.
        Raylib.BeginShaderMode(shader);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(0);
        Rlgl.CheckRenderBatchLimit(4 * Columns * (bands - 1));
        Rlgl.Begin((int)DrawMode.Quads);
        for (var b = 0; b + 1 < bands; b++)
        {
            var (r0, r1) = (kept[b], kept[b + 1]);
            var y0 = -1f + (2f * r0 / Rows);
            var y1 = -1f + (2f * r1 / Rows);
            for (var c = 0; c < Columns; c++)
            {
                var x0 = -1f + (2f * c / Columns);
                var x1 = -1f + (2f * (c + 1) / Columns);
                var below = r0 * (Columns + 1);
                var above = r1 * (Columns + 1);

                // At depth 1, the cleared value: the depth test keeps only the pixels nothing has covered.
                Corner(corners[below + c], x0, y0);
                Corner(corners[below + c + 1], x1, y0);
                Corner(corners[above + c + 1], x1, y1);
                Corner(corners[above + c], x0, y1);
            }
        }

        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        if (loaded)
        {
            Raylib.UnloadShader(shader);
            loaded = false;
        }
    }

    /// <summary>
    /// Picks the rows to draw from <paramref name="corners"/> (<paramref name="rows"/> + 1 rows of
    /// <paramref name="columns"/> + 1 colours in 0..1): the first and last always, and in between each row whose
    /// leaving out would move some corner of a row it spans by more than <paramref name="tolerance"/> of an 8-bit
    /// step. Writes the kept row numbers into <paramref name="kept"/> and returns how many there are.
    /// </summary>
    internal static int MergeRows(ReadOnlySpan<Vector3> corners, int rows, int columns, float tolerance, Span<int> kept)
    {
        var stride = columns + 1;
        var limit = tolerance / 255f;
        var count = 0;
        var start = 0;
        kept[count++] = 0;
        while (start < rows)
        {
            // Grow the band from start while every row inside it still lies on the blend of its two ends.
            var end = start + 1;
            while (end < rows && Straight(corners, stride, start, end + 1, limit))
            {
                end++;
            }

            kept[count++] = end;
            start = end;
        }

        return count;
    }

    private static bool Straight(ReadOnlySpan<Vector3> corners, int stride, int from, int to, float limit)
    {
        var span = (float)(to - from);
        for (var r = from + 1; r < to; r++)
        {
            var t = (r - from) / span;
            for (var c = 0; c < stride; c++)
            {
                var blend = Vector3.Lerp(corners[(from * stride) + c], corners[(to * stride) + c], t);
                var off = Vector3.Abs(blend - corners[(r * stride) + c]);
                if (off.X > limit || off.Y > limit || off.Z > limit)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The gradient's colour (0..1) for a view ray whose height (its world y) is <paramref name="height"/>.</summary>
    internal static Vector3 Shade(float height, Vector3 top, Vector3 horizon, Vector3 bottom, float exponent, Vector3 fogColor, float fogAmount)
    {
        var y = Math.Clamp(height, -1f, 1f);
        var t = MathF.Pow(MathF.Abs(y), exponent);
        var color = Vector3.Lerp(horizon, y >= 0f ? top : bottom, t);

        // Where fog hides the distance, the sky near the horizon takes the fog's colour so the two meet.
        var edge = Math.Clamp(MathF.Abs(y) / 0.35f, 0f, 1f);
        var band = fogAmount * (1f - (edge * edge * (3f - (2f * edge))));
        return Vector3.Clamp(Vector3.Lerp(color, fogColor, band), Vector3.Zero, Vector3.One);
    }

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    private static void Corner(Vector3 color, float x, float y)
    {
        Rlgl.Color4ub(ToByte(color.X), ToByte(color.Y), ToByte(color.Z), 255);
        Rlgl.Vertex3f(x, y, 1f);
    }

    private void Fill(EngineMaterial sky, Engine.Rendering.Camera camera, float aspect, Vector3 fogColor, float fogAmount)
    {
        var t = camera.Transform;
        var tan = camera.orthographic ? 0.5f : MathF.Tan(camera.fieldOfView * 0.5f * (MathF.PI / 180f));
        var across = tan * aspect;
        var (right, up, forward) = (t.Right, t.Up, t.Forward);
        var top = FrameLighting.Rgb(sky.SkyTopColor);
        var horizon = FrameLighting.Rgb(sky.SkyHorizonColor);
        var bottom = FrameLighting.Rgb(sky.SkyBottomColor);
        var exponent = 1f / (1f + MathF.Max(0f, sky.SkyHorizonSharpness));
        for (var r = 0; r <= Rows; r++)
        {
            var y = -1f + (2f * r / Rows);
            for (var c = 0; c <= Columns; c++)
            {
                var x = -1f + (2f * c / Columns);
                var dir = Vector3.Normalize(forward + (x * across * right) + (y * tan * up));
                corners[(r * (Columns + 1)) + c] = Shade(dir.Y, top, horizon, bottom, exponent, fogColor, fogAmount);
            }
        }
    }

}
