using System.Numerics;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.UI;

/// <summary>
/// The outlines of whole and filled images, as fans of triangles about the first point. A radial sweep is measured in
/// the rectangle's own proportions, so a quarter always fills one corner quarter whatever the rectangle's shape.
/// </summary>
public static class ImageShape
{
    /// <summary>The most points any shape needs: the hub, the sweep's two ends and four corners.</summary>
    public const int MaxPoints = 7;

    public static int Whole(Rect rect, Rect uv, Span<Vector2> points, Span<Vector2> uvs)
    {
        Quad(rect, uv, 0f, 0f, 1f, 1f, points, uvs);
        return 4;
    }

    public static int Filled(Rect rect, Rect uv, FillMethod method, int origin, bool clockwise, float amount, Span<Vector2> points, Span<Vector2> uvs)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f)
        {
            return 0;
        }

        switch (method)
        {
            case FillMethod.Horizontal:
                if ((OriginHorizontal)origin == OriginHorizontal.Right)
                {
                    Quad(rect, uv, 1f - amount, 0f, 1f, 1f, points, uvs);
                }
                else
                {
                    Quad(rect, uv, 0f, 0f, amount, 1f, points, uvs);
                }

                return 4;
            case FillMethod.Vertical:
                if ((OriginVertical)origin == OriginVertical.Top)
                {
                    Quad(rect, uv, 0f, 1f - amount, 1f, 1f, points, uvs);
                }
                else
                {
                    Quad(rect, uv, 0f, 0f, 1f, amount, points, uvs);
                }

                return 4;
            default:
                return Radial(rect, uv, (Origin360)origin, clockwise, amount, points, uvs);
        }
    }

    private static int Radial(Rect rect, Rect uv, Origin360 origin, bool clockwise, float amount, Span<Vector2> points, Span<Vector2> uvs)
    {
        // Angles in degrees, counter-clockwise from the right, in the unit square that the rectangle stretches.
        var start = origin switch
        {
            Origin360.Right => 0f,
            Origin360.Top => 90f,
            Origin360.Left => 180f,
            _ => 270f,
        };
        var turn = clockwise ? -1f : 1f;
        var sweep = amount * 360f;

        var n = 0;
        Put(rect, uv, new Vector2(0.5f, 0.5f), points, uvs, ref n);
        Put(rect, uv, OnSquare(start), points, uvs, ref n);

        // The corners the sweep passes, in the order it reaches them.
        Span<float> along = stackalloc float[4];
        var count = 0;
        for (var k = 0; k < 4; k++)
        {
            var d = Mod((45f + (90f * k) - start) * turn, 360f);
            if (d > 0f && d < sweep)
            {
                var at = count++;
                while (at > 0 && along[at - 1] > d)
                {
                    along[at] = along[at - 1];
                    at--;
                }

                along[at] = d;
            }
        }

        for (var i = 0; i < count; i++)
        {
            Put(rect, uv, OnSquare(start + (turn * along[i])), points, uvs, ref n);
        }

        Put(rect, uv, OnSquare(start + (turn * sweep)), points, uvs, ref n);
        return n;
    }

    /// <summary>Where the ray from the centre at <paramref name="degrees"/> leaves the unit square, in 0..1.</summary>
    private static Vector2 OnSquare(float degrees)
    {
        var radians = degrees * (MathF.PI / 180f);
        var direction = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        var reach = MathF.Max(MathF.Abs(direction.X), MathF.Abs(direction.Y));
        return new Vector2(0.5f, 0.5f) + (direction * (0.5f / reach));
    }

    private static void Quad(Rect rect, Rect uv, float x0, float y0, float x1, float y1, Span<Vector2> points, Span<Vector2> uvs)
    {
        var n = 0;
        Put(rect, uv, new Vector2(x0, y0), points, uvs, ref n);
        Put(rect, uv, new Vector2(x0, y1), points, uvs, ref n);
        Put(rect, uv, new Vector2(x1, y1), points, uvs, ref n);
        Put(rect, uv, new Vector2(x1, y0), points, uvs, ref n);
    }

    private static void Put(Rect rect, Rect uv, Vector2 normalised, Span<Vector2> points, Span<Vector2> uvs, ref int n)
    {
        points[n] = rect.Position + (normalised * rect.Size);
        uvs[n] = uv.Position + (normalised * uv.Size);
        n++;
    }

    private static float Mod(float value, float modulus)
    {
        var r = value % modulus;
        return r < 0f ? r + modulus : r;
    }
}
