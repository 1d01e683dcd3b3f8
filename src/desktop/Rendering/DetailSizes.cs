using System.Numerics;
using System.Runtime.CompilerServices;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Desktop.Rendering;

/// <summary>
/// How large the largest separate piece of each sub-mesh is (in the mesh's own units): pieces are triangles joined by
/// shared corners, corners at one position counting as one, so a flat-shaded box is one piece and so is a tube. A
/// sub-mesh whose largest piece covers less than a pixel on screen adds nothing to the picture but its vertex work:
/// far away, the chairs that hold the rail and the knuckle of a support.
/// </summary>
internal sealed class DetailSizes
{
    // Weakly held: a level's meshes go with its scene, not with the renderer.
    private readonly ConditionalWeakTable<Mesh, Entry> sizes = [];

    /// <summary>The largest piece's longest side per sub-mesh; worked out once per mesh and version.</summary>
    public float[] Of(Mesh mesh)
    {
        if (sizes.TryGetValue(mesh, out var known) && known.Version == mesh.Version)
        {
            return known.Sizes;
        }

        var measured = new Entry(mesh.Version, Measure(mesh));
        sizes.AddOrUpdate(mesh, measured);
        return measured.Sizes;
    }

    /// <summary>
    /// How many pixels one unit at <paramref name="distance"/> covers on a view <paramref name="viewHeight"/> pixels
    /// high with a vertical field of view whose half-angle has tangent <paramref name="tanHalf"/>.
    /// </summary>
    public static float PixelsPerUnit(float distance, float tanHalf, int viewHeight) =>
        distance <= 1e-3f ? float.MaxValue : viewHeight / (2f * distance * tanHalf);

    /// <summary>The distance from <paramref name="eye"/> to the nearest point of <paramref name="box"/> (0 inside).</summary>
    public static float Nearest(Bounds box, Vector3 eye)
    {
        var d = Vector3.Max(Vector3.Abs(eye - box.Center) - box.Extents, Vector3.Zero);
        return d.Length();
    }

    internal static float[] Measure(Mesh mesh)
    {
        var vertices = mesh.Vertices;
        var parent = new int[vertices.Length];
        for (var i = 0; i < parent.Length; i++)
        {
            parent[i] = i;
        }

        var firstAt = new Dictionary<Vector3, int>(vertices.Length);
        for (var i = 0; i < vertices.Length; i++)
        {
            if (firstAt.TryGetValue(vertices[i], out var first))
            {
                Join(parent, first, i);
            }
            else
            {
                firstAt[vertices[i]] = i;
            }
        }

        var result = new float[mesh.SubMeshCount];
        var pieces = new Dictionary<int, (Vector3 Min, Vector3 Max)>();
        for (var s = 0; s < result.Length; s++)
        {
            var triangles = mesh.GetTriangles(s);
            for (var t = 0; t + 2 < triangles.Length; t += 3)
            {
                Join(parent, triangles[t], triangles[t + 1]);
                Join(parent, triangles[t], triangles[t + 2]);
            }
        }

        for (var s = 0; s < result.Length; s++)
        {
            pieces.Clear();
            foreach (var index in mesh.GetTriangles(s))
            {
                var root = Find(parent, index);
                var p = vertices[index];
                pieces[root] = pieces.TryGetValue(root, out var box) ? (Vector3.Min(box.Min, p), Vector3.Max(box.Max, p)) : (p, p);
            }

            var largest = 0f;
            foreach (var box in pieces.Values)
            {
                var size = box.Max - box.Min;
                largest = MathF.Max(largest, MathF.Max(size.X, MathF.Max(size.Y, size.Z)));
            }

            result[s] = largest;
        }

        return result;
    }

    private sealed record Entry(int Version, float[] Sizes);

    private static int Find(int[] parent, int i)
    {
        while (parent[i] != i)
        {
            parent[i] = parent[parent[i]];
            i = parent[i];
        }

        return i;
    }

    private static void Join(int[] parent, int a, int b)
    {
        var ra = Find(parent, a);
        var rb = Find(parent, b);
        if (ra != rb)
        {
            parent[rb] = ra;
        }
    }
}
