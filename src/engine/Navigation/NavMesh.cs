using System.Numerics;
using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.Navigation;

/// <summary>
/// The walkable surface of the world as world-space triangles, each in one of 32 areas. Queries take an area mask
/// (bit n lets area n take part); nothing is filtered by area names beyond that, so a triangle added in "Not
/// Walkable" is found by a mask that includes its bit.
/// </summary>
public sealed class NavMesh
{
    /// <summary>The mask that lets every area take part.</summary>
    public const int AllAreas = -1;

    private static readonly string[] AreaNames = ["Walkable", "Not Walkable", "Jump"];

    private readonly List<Vector3> vertices = [];
    private readonly List<int> indices = [];
    private readonly List<Triangle> triangles = [];

    private NavMesh()
    {
    }

    public int TriangleCount => triangles.Count;

    /// <summary>The engine's navigation mesh, empty until triangles are added.</summary>
    public static NavMesh Of(GameEngine engine) => engine.GetService(static _ => new NavMesh());

    /// <summary>The index of a named area: "Walkable" 0, "Not Walkable" 1, "Jump" 2; -1 for any other name.</summary>
    public static int GetAreaFromName(string areaName)
    {
        for (var i = 0; i < AreaNames.Length; i++)
        {
            if (string.Equals(AreaNames[i], areaName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Adds world-space triangles: <paramref name="triangleIndices"/> holds three indices into
    /// <paramref name="triangleVertices"/> per triangle, <paramref name="areas"/> one area (0 to 31) per triangle.
    /// </summary>
    public void AddTriangles(ReadOnlySpan<Vector3> triangleVertices, ReadOnlySpan<int> triangleIndices, ReadOnlySpan<int> areas)
    {
        if (triangleIndices.Length % 3 != 0)
        {
            throw new ArgumentException($"Triangles need three indices each; {triangleIndices.Length} is not a multiple of 3.", nameof(triangleIndices));
        }

        if (areas.Length != triangleIndices.Length / 3)
        {
            throw new ArgumentException($"{triangleIndices.Length / 3} triangles need as many areas, not {areas.Length}.", nameof(areas));
        }

        foreach (var index in triangleIndices)
        {
            if ((uint)index >= (uint)triangleVertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(triangleIndices), index, $"An index must point at one of the {triangleVertices.Length} vertices.");
            }
        }

        foreach (var area in areas)
        {
            if ((uint)area > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(areas), area, "Areas are numbered 0 to 31.");
            }
        }

        var offset = vertices.Count;
        foreach (var v in triangleVertices)
        {
            vertices.Add(v);
        }

        for (var t = 0; t < areas.Length; t++)
        {
            var a = triangleVertices[triangleIndices[t * 3]];
            var b = triangleVertices[triangleIndices[(t * 3) + 1]];
            var c = triangleVertices[triangleIndices[(t * 3) + 2]];
            indices.Add(offset + triangleIndices[t * 3]);
            indices.Add(offset + triangleIndices[(t * 3) + 1]);
            indices.Add(offset + triangleIndices[(t * 3) + 2]);
            triangles.Add(new Triangle(a, b, c, areas[t]));
        }
    }

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
        triangles.Clear();
    }

    /// <summary>
    /// The nearest point of the mesh to <paramref name="point"/> on a triangle whose area is in
    /// <paramref name="areaMask"/>, if one lies within <paramref name="maxDistance"/> (straight-line distance).
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, int areaMask, out NavMeshHit hit)
    {
        hit = default;
        if (!(maxDistance >= 0f))
        {
            return false;
        }

        var best = maxDistance * maxDistance;
        var found = -1;
        var bestPoint = Vector3.Zero;
        for (var i = 0; i < triangles.Count; i++)
        {
            var t = triangles[i];
            if ((areaMask & (1 << t.Area)) == 0)
            {
                continue;
            }

            // Cheap reject: the box around the triangle is already farther than the best so far.
            var nearestInBox = Vector3.Clamp(point, t.Min, t.Max);
            if (Vector3.DistanceSquared(point, nearestInBox) > best)
            {
                continue;
            }

            var q = ClosestPointOnTriangle(point, t.A, t.B, t.C);
            var d = Vector3.DistanceSquared(point, q);
            if (d <= best)
            {
                best = d;
                found = i;
                bestPoint = q;
            }
        }

        if (found < 0)
        {
            return false;
        }

        var tri = triangles[found];
        var normal = Vector3.Cross(tri.B - tri.A, tri.C - tri.A);
        normal = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : Vector3.UnitY;
        hit = new NavMeshHit(bestPoint, MathF.Sqrt(best), 1 << tri.Area, normal, true);
        return true;
    }

    /// <summary>A fresh copy of the mesh's vertices, triangle indices and per-triangle areas.</summary>
    public NavMeshTriangulation CalculateTriangulation()
    {
        var areas = new int[triangles.Count];
        for (var i = 0; i < areas.Length; i++)
        {
            areas[i] = triangles[i].Area;
        }

        return new NavMeshTriangulation([.. vertices], [.. indices], areas);
    }

    // The nearest point of triangle abc to p, by the region of the triangle's plane that p projects into.
    private static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }

        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }

        var vc = (d1 * d4) - (d3 * d2);
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            return a + (ab * (d1 / (d1 - d3)));
        }

        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }

        var vb = (d5 * d2) - (d1 * d6);
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + (ac * (d2 / (d2 - d6)));
        }

        var va = (d3 * d6) - (d5 * d4);
        if (va <= 0f && (d4 - d3) >= 0f && (d5 - d6) >= 0f)
        {
            return b + ((c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6))));
        }

        var denom = va + vb + vc;
        if (denom == 0f)
        {
            // A degenerate (zero-area) triangle that slipped past the edge cases: its first corner will do.
            return a;
        }

        var v = vb / denom;
        var w = vc / denom;
        return a + (ab * v) + (ac * w);
    }

    private readonly struct Triangle(Vector3 a, Vector3 b, Vector3 c, int area)
    {
        public Vector3 A { get; } = a;

        public Vector3 B { get; } = b;

        public Vector3 C { get; } = c;

        public int Area { get; } = area;

        public Vector3 Min { get; } = Vector3.Min(a, Vector3.Min(b, c));

        public Vector3 Max { get; } = Vector3.Max(a, Vector3.Max(b, c));
    }
}
