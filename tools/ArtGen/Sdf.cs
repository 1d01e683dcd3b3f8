using System.Numerics;

namespace Tracklayer.ArtGen;

/// <summary>Signed distances to simple shapes, in pixels: negative inside, zero on the edge.</summary>
public static class Sdf
{
    public static Func<Vector2, float> Circle(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    /// <summary>A rectangle of half size <paramref name="half"/> with corners rounded by <paramref name="radius"/>.</summary>
    public static Func<Vector2, float> RoundBox(Vector2 centre, Vector2 half, float radius, float degrees = 0f)
    {
        var turn = degrees * MathF.PI / 180f;
        var cos = MathF.Cos(turn);
        var sin = MathF.Sin(turn);
        return p =>
        {
            var d = p - centre;
            var local = new Vector2((d.X * cos) + (d.Y * sin), (-d.X * sin) + (d.Y * cos));
            var q = Vector2.Abs(local) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        };
    }

    /// <summary>A bar of round ends from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Func<Vector2, float> Capsule(Vector2 from, Vector2 to, float radius) => p => Segment(p, from, to) - radius;

    /// <summary>A line of <paramref name="width"/> through the points, with round joints and ends.</summary>
    public static Func<Vector2, float> Stroke(IReadOnlyList<Vector2> points, float width)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var point in points)
        {
            min = Vector2.Min(min, point);
            max = Vector2.Max(max, point);
        }

        var reach = (width * 0.5f) + 4f;
        return p =>
        {
            // Far from the line's bounds the exact distance never matters.
            if (p.X < min.X - reach || p.Y < min.Y - reach || p.X > max.X + reach || p.Y > max.Y + reach)
            {
                return reach;
            }

            var best = float.MaxValue;
            for (var i = 0; i + 1 < points.Count; i++)
            {
                best = MathF.Min(best, Segment(p, points[i], points[i + 1]));
            }

            return best - (width * 0.5f);
        };
    }

    /// <summary>A convex polygon, corners in either winding (exact inside, a close bound outside).</summary>
    public static Func<Vector2, float> Convex(params Vector2[] corners)
    {
        var centre = Vector2.Zero;
        foreach (var c in corners)
        {
            centre += c / corners.Length;
        }

        return p =>
        {
            var worst = float.MinValue;
            for (var i = 0; i < corners.Length; i++)
            {
                var a = corners[i];
                var b = corners[(i + 1) % corners.Length];
                var edge = Vector2.Normalize(b - a);
                var normal = new Vector2(edge.Y, -edge.X);
                if (Vector2.Dot(normal, centre - a) > 0f)
                {
                    normal = -normal;
                }

                worst = MathF.Max(worst, Vector2.Dot(p - a, normal));
            }

            return worst;
        };
    }

    /// <summary>A ring about <paramref name="centre"/> between two radii.</summary>
    public static Func<Vector2, float> Annulus(Vector2 centre, float inner, float outer)
    {
        var mid = (inner + outer) * 0.5f;
        var half = (outer - inner) * 0.5f;
        return p => MathF.Abs(Vector2.Distance(p, centre) - mid) - half;
    }

    public static Func<Vector2, float> Union(params Func<Vector2, float>[] shapes) => p =>
    {
        var best = float.MaxValue;
        foreach (var s in shapes)
        {
            best = MathF.Min(best, s(p));
        }

        return best;
    };

    public static Func<Vector2, float> Intersect(Func<Vector2, float> x, Func<Vector2, float> y) => p => MathF.Max(x(p), y(p));

    public static Func<Vector2, float> Subtract(Func<Vector2, float> x, Func<Vector2, float> cut) => p => MathF.Max(x(p), -cut(p));

    /// <summary>The shape grown by <paramref name="amount"/> pixels (shrunk when negative).</summary>
    public static Func<Vector2, float> Grow(Func<Vector2, float> shape, float amount) => p => shape(p) - amount;

    public static Func<Vector2, float> Moved(Func<Vector2, float> shape, Vector2 offset) => p => shape(p - offset);

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }
}
