using System.Numerics;
using Raylib_cs;
using EngineMaterial = Tracklayer.Engine.Rendering.Material;

namespace Tracklayer.Desktop.Rendering;

/// <summary>
/// A sky material's gradient, drawn after the solids and only where none of them covers the view: a grid of quads at
/// the far end of the depth range, each corner coloured by how high its view ray points, so that the horizon stays
/// level as the camera pitches and rolls. A software renderer spends on every pixel a shader colours; here the colour
/// is worked out at the grid's corners (a few hundred, on the CPU) and the covered pixels are rejected by depth.
/// </summary>
internal sealed class SkyGradient
{
    // Rows run fine enough that the gradient's steep part near the horizon reads as a curve, not as bands.
    private const int Columns = 6;
    private const int Rows = 160;

    private readonly Color[] corners = new Color[(Columns + 1) * (Rows + 1)];

    /// <summary>
    /// Draws the sky inside the current 3D view, behind everything drawn so far (depth test on, its depth the far
    /// plane's). Call between the solids and the see-through surfaces.
    /// </summary>
    public void Draw(EngineMaterial sky, Engine.Rendering.Camera camera, float aspect, Vector3 fogColor, float fogAmount)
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

        // Corners are given in clip space: both of the view's matrices are set aside while the grid draws.
        Rlgl.DrawRenderBatchActive();
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(0);
        Rlgl.CheckRenderBatchLimit(4 * Columns * Rows);
        Rlgl.Begin((int)DrawMode.Quads);
        for (var r = 0; r < Rows; r++)
        {
            var y0 = -1f + (2f * r / Rows);
            var y1 = -1f + (2f * (r + 1) / Rows);
            for (var c = 0; c < Columns; c++)
            {
                var x0 = -1f + (2f * c / Columns);
                var x1 = -1f + (2f * (c + 1) / Columns);
                var below = r * (Columns + 1);
                var above = below + Columns + 1;

                // At depth 1, the cleared value: the depth test keeps only the pixels nothing has covered.
                Corner(corners[below + c], x0, y0);
                Corner(corners[below + c + 1], x1, y0);
                Corner(corners[above + c + 1], x1, y1);
                Corner(corners[above + c], x0, y1);
            }
        }

        Rlgl.End();

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(projection);
    }

    /// <summary>The gradient's colour for a view ray whose height (its world y) is <paramref name="height"/>.</summary>
    internal static Color Shade(float height, Vector3 top, Vector3 horizon, Vector3 bottom, float exponent, Vector3 fogColor, float fogAmount)
    {
        var y = Math.Clamp(height, -1f, 1f);
        var t = MathF.Pow(MathF.Abs(y), exponent);
        var color = Vector3.Lerp(horizon, y >= 0f ? top : bottom, t);

        // Where fog hides the distance, the sky near the horizon takes the fog's colour so the two meet.
        var edge = Math.Clamp(MathF.Abs(y) / 0.35f, 0f, 1f);
        var band = fogAmount * (1f - (edge * edge * (3f - (2f * edge))));
        color = Vector3.Lerp(color, fogColor, band);
        return new Color(ToByte(color.X), ToByte(color.Y), ToByte(color.Z), (byte)255);
    }

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    private static void Corner(Color color, float x, float y)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Vertex3f(x, y, 1f);
    }
}
