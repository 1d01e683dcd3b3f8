using System.Numerics;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Desktop.RideCard;

/// <summary>Where an orthographic camera stands to frame a set of points, and how much of the world its view is high.</summary>
internal readonly record struct PanelView(Vector3 Position, Quaternion Rotation, float OrthographicSize, float Near, float Far)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Where <paramref name="point"/> lands in the view, from -1 to 1 across and up (outside that range, off the panel).</summary>
    public Vector2 ToPanel(Vector3 point, float aspect)
    {
        var offset = point - Position;
        return new Vector2(Vector3.Dot(offset, Right) / (OrthographicSize * aspect), Vector3.Dot(offset, Up) / OrthographicSize);
    }
}

/// <summary>
/// The two views of a ride's card: from above and from the side, both orthographic so that the rail keeps its true
/// shape, and both turned so that the ride's long way runs across the panel from its start on the left.
/// </summary>
internal static class TrackViews
{
    /// <summary>The share of the panel's half-size left free round the rail on its tighter side.</summary>
    public const float Margin = 0.08f;

    /// <summary>The share of the side view's half-height left as sky over the rail's highest point.</summary>
    public const float SideHeadroom = 0.3f;

    // How far in front of the nearest point the camera stands, and the least half-height a view is given (a ride of
    // one sample would otherwise fill the panel with a sleeper).
    private const float Standoff = 20f;
    private const float SmallestSize = 4f;

    /// <summary>
    /// The view straight down onto <paramref name="points"/>, seeing <paramref name="depthBelow"/> world units below the
    /// lowest of them (the ground and what stands on it).
    /// </summary>
    public static PanelView Above(IReadOnlyList<Vector3> points, float aspect, float depthBelow)
    {
        var along = MainDirection(points);

        // Looking down with the camera's top at the ride's left hand puts the long way across, start to end.
        var up = new Vector3(-along.Z, 0f, along.X);
        return Fit(points, EngineMath.LookRotation(-Vector3.UnitY, up), aspect, depthBelow);
    }

    /// <summary>
    /// The view from the ride's right-hand side, level, with the world's up at the top of the panel and the rail as
    /// near the top as <see cref="SideHeadroom"/> lets it be: what room is left goes to its supports below.
    /// </summary>
    public static PanelView Side(IReadOnlyList<Vector3> points, float aspect)
    {
        var along = MainDirection(points);
        var forward = new Vector3(-along.Z, 0f, along.X);
        var view = Fit(points, EngineMath.LookRotation(forward, Vector3.UnitY), aspect, 0f);
        if (points.Count == 0)
        {
            return view;
        }

        float highest = float.MinValue, lowest = float.MaxValue;
        foreach (var p in points)
        {
            var height = Vector3.Dot(p - view.Position, Vector3.UnitY);
            (highest, lowest) = (MathF.Max(highest, height), MathF.Min(lowest, height));
        }

        // Raising the rail in the view, never so far that a tall ride's foot leaves it.
        var size = view.OrthographicSize;
        var drop = MathF.Max((size * (1f - SideHeadroom)) - highest, (-size * (1f - Margin)) - lowest);
        return view with { Position = view.Position - (Vector3.UnitY * drop) };
    }

    /// <summary>
    /// The horizontal direction along which the points spread the most (their principal axis on the ground), pointing
    /// from the first towards the last; +z for fewer than two points or points that do not spread.
    /// </summary>
    public static Vector3 MainDirection(IReadOnlyList<Vector3> points)
    {
        if (points.Count < 2)
        {
            return Vector3.UnitZ;
        }

        double mx = 0, mz = 0;
        foreach (var p in points)
        {
            mx += p.X;
            mz += p.Z;
        }

        mx /= points.Count;
        mz /= points.Count;
        double sxx = 0, szz = 0, sxz = 0;
        foreach (var p in points)
        {
            var dx = p.X - mx;
            var dz = p.Z - mz;
            sxx += dx * dx;
            szz += dz * dz;
            sxz += dx * dz;
        }

        if (sxx + szz < 1e-9)
        {
            return Vector3.UnitZ;
        }

        var angle = 0.5 * Math.Atan2(2 * sxz, sxx - szz);
        var along = new Vector3((float)Math.Cos(angle), 0f, (float)Math.Sin(angle));
        var travel = points[^1] - points[0];
        return Vector3.Dot(travel, along) < 0f ? -along : along;
    }

    private static PanelView Fit(IReadOnlyList<Vector3> points, Quaternion rotation, float aspect, float depthBeyond)
    {
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float minR = float.MaxValue, maxR = float.MinValue, minU = float.MaxValue, maxU = float.MinValue;
        float minF = float.MaxValue, maxF = float.MinValue;
        foreach (var p in points)
        {
            var r = Vector3.Dot(p, right);
            var u = Vector3.Dot(p, up);
            var f = Vector3.Dot(p, forward);
            (minR, maxR) = (MathF.Min(minR, r), MathF.Max(maxR, r));
            (minU, maxU) = (MathF.Min(minU, u), MathF.Max(maxU, u));
            (minF, maxF) = (MathF.Min(minF, f), MathF.Max(maxF, f));
        }

        if (points.Count == 0)
        {
            (minR, maxR, minU, maxU, minF, maxF) = (0f, 0f, 0f, 0f, 0f, 0f);
        }

        var halfWidth = (maxR - minR) * 0.5f;
        var halfHeight = (maxU - minU) * 0.5f;
        var size = MathF.Max(SmallestSize, MathF.Max(halfHeight, halfWidth / aspect) / (1f - Margin));
        var centre = (right * ((minR + maxR) * 0.5f)) + (up * ((minU + maxU) * 0.5f)) + (forward * minF);
        return new PanelView(centre - (forward * Standoff), rotation, size, 1f, Standoff + (maxF - minF) + depthBeyond + 1f);
    }
}
