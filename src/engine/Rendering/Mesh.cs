using System.Numerics;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.Rendering;

/// <summary>
/// Triangles with per-vertex data, in the mesh's own space. Front faces wind clockwise seen from the front (the
/// outward normal is cross(b - a, c - a) in this left-handed world). <see cref="Version"/> changes on every edit so a
/// renderer uploads a mesh once and again only after it changed; after writing into the arrays in place, call
/// <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    private const int MaxUInt16Vertices = 65535;
    private static int nextId;

    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private Color[] colors = [];
    private BoneWeight[] boneWeights = [];
    private Matrix4x4[] bindPoses = [];
    private int[] triangles = [];
    private int[] subMeshStarts = [0];
    private int[] subMeshCounts = [0];
    private IndexFormat indexFormat = IndexFormat.UInt16;

    public Mesh(string name = "Mesh")
    {
        Name = name;
        Id = Interlocked.Increment(ref nextId);
    }

    public string Name { get; set; }

    /// <summary>A number no other mesh of this process has; renderers sort and batch by it.</summary>
    public int Id { get; }

    public int Version { get; private set; }

    /// <summary>
    /// A plainer stand-in drawn instead of this mesh where a renderer's bounds cover fewer than
    /// <see cref="FarDetailBelowPixels"/> pixels of the view's height: far away its facets are finer than the pixels.
    /// Null draws this mesh at every size.
    /// </summary>
    public Mesh? FarDetail { get; set; }

    /// <summary>The on-screen size in pixels below which <see cref="FarDetail"/> is drawn instead.</summary>
    public float FarDetailBelowPixels { get; set; }

    public int VertexCount => vertices.Length;

    /// <summary>The width of the indices; 16-bit meshes refuse more than 65,535 vertices.</summary>
    public IndexFormat IndexFormat
    {
        get => indexFormat;
        set
        {
            if (value == IndexFormat.UInt16 && vertices.Length > MaxUInt16Vertices)
            {
                throw new InvalidOperationException($"Mesh '{Name}' has {vertices.Length} vertices, too many for 16-bit indices.");
            }

            indexFormat = value;
            MarkChanged();
        }
    }

    /// <summary>
    /// Vertex positions. Setting them recomputes <see cref="Bounds"/>; a new vertex count drops the per-vertex data
    /// of another length and the triangles that point past the end.
    /// </summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (indexFormat == IndexFormat.UInt16 && value.Length > MaxUInt16Vertices)
            {
                throw new InvalidOperationException($"Mesh '{Name}' would have {value.Length} vertices, too many for 16-bit indices: set IndexFormat to UInt32 first.");
            }

            var countChanged = value.Length != vertices.Length;
            vertices = value;
            if (countChanged)
            {
                DropMismatched();
            }

            RecalculateBounds();
            MarkChanged();
        }
    }

    /// <summary>Unit normals, one per vertex, or empty.</summary>
    public Vector3[] Normals
    {
        get => normals;
        set => SetAttribute(ref normals, value);
    }

    /// <summary>Texture coordinates, (0, 0) at the bottom-left of the picture; one per vertex, or empty.</summary>
    public Vector2[] Uv
    {
        get => uv;
        set => SetAttribute(ref uv, value);
    }

    /// <summary>Vertex colours, multiplied with the material's colour; one per vertex, or empty for white.</summary>
    public Color[] Colors
    {
        get => colors;
        set => SetAttribute(ref colors, value);
    }

    /// <summary>The bones that move each vertex (skinned meshes); one per vertex, or empty.</summary>
    public BoneWeight[] BoneWeights
    {
        get => boneWeights;
        set => SetAttribute(ref boneWeights, value);
    }

    /// <summary>
    /// One matrix per bone: from mesh space into that bone's space at the pose the mesh was modelled in (the inverse of
    /// the bone's local-to-world matrix then, times the mesh root's).
    /// </summary>
    public Matrix4x4[] BindPoses
    {
        get => bindPoses;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            bindPoses = value;
            MarkChanged();
        }
    }

    /// <summary>Every triangle of every sub-mesh, three indices each. Setting it makes the mesh one sub-mesh.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            CheckIndices(value);
            triangles = value;
            subMeshStarts = [0];
            subMeshCounts = [value.Length];
            MarkChanged();
        }
    }

    public int TriangleCount => triangles.Length / 3;

    /// <summary>Sub-meshes are drawn with the renderer's material of the same index.</summary>
    public int SubMeshCount
    {
        get => subMeshStarts.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            var starts = new int[value];
            var counts = new int[value];
            for (var i = 0; i < value; i++)
            {
                starts[i] = i < subMeshStarts.Length ? subMeshStarts[i] : triangles.Length;
                counts[i] = i < subMeshCounts.Length ? subMeshCounts[i] : 0;
            }

            if (value < subMeshStarts.Length)
            {
                // The dropped sub-meshes' triangles go too.
                var keep = starts[^1] + counts[^1];
                Array.Resize(ref triangles, keep);
            }

            subMeshStarts = starts;
            subMeshCounts = counts;
            MarkChanged();
        }
    }

    /// <summary>Local box around the vertices; set by <see cref="RecalculateBounds"/> or by hand.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>The triangles of one sub-mesh (a view into <see cref="Triangles"/>).</summary>
    public ReadOnlySpan<int> GetTriangles(int subMesh)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(subMesh, subMeshStarts.Length);
        return triangles.AsSpan(subMeshStarts[subMesh], subMeshCounts[subMesh]);
    }

    /// <summary>Replaces one sub-mesh's triangles, growing the sub-mesh count if needed.</summary>
    public void SetTriangles(ReadOnlySpan<int> subMeshTriangles, int subMesh)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        CheckIndices(subMeshTriangles);
        if (subMesh >= subMeshStarts.Length)
        {
            SubMeshCount = subMesh + 1;
        }

        var count = SubMeshCount;
        var all = new int[triangles.Length - subMeshCounts[subMesh] + subMeshTriangles.Length];
        var starts = new int[count];
        var counts = new int[count];
        var at = 0;
        for (var i = 0; i < count; i++)
        {
            var part = i == subMesh ? subMeshTriangles : triangles.AsSpan(subMeshStarts[i], subMeshCounts[i]);
            part.CopyTo(all.AsSpan(at));
            starts[i] = at;
            counts[i] = part.Length;
            at += part.Length;
        }

        triangles = all;
        subMeshStarts = starts;
        subMeshCounts = counts;
        MarkChanged();
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var lo = vertices[0];
        var hi = vertices[0];
        for (var i = 1; i < vertices.Length; i++)
        {
            lo = Vector3.Min(lo, vertices[i]);
            hi = Vector3.Max(hi, vertices[i]);
        }

        Bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>
    /// Normals from the triangles: a vertex shared by several faces gets their area-weighted average, so meshes with
    /// one vertex per face corner come out flat-shaded.
    /// </summary>
    public void RecalculateNormals()
    {
        var result = new Vector3[vertices.Length];
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            var a = triangles[t];
            var b = triangles[t + 1];
            var c = triangles[t + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            result[a] += face;
            result[b] += face;
            result[c] += face;
        }

        for (var i = 0; i < result.Length; i++)
        {
            var length = result[i].Length();
            result[i] = length > 1e-12f ? result[i] / length : Vector3.UnitY;
        }

        normals = result;
        MarkChanged();
    }

    /// <summary>Removes every vertex and triangle; the mesh keeps its name and identity.</summary>
    public void Clear()
    {
        vertices = [];
        normals = [];
        uv = [];
        colors = [];
        boneWeights = [];
        bindPoses = [];
        triangles = [];
        subMeshStarts = [0];
        subMeshCounts = [0];
        Bounds = default;
        MarkChanged();
    }

    /// <summary>A deep copy with its own arrays (and its own identity).</summary>
    public Mesh Clone(string? name = null)
    {
        var copy = new Mesh(name ?? Name)
        {
            indexFormat = indexFormat,
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            uv = (Vector2[])uv.Clone(),
            colors = (Color[])colors.Clone(),
            boneWeights = (BoneWeight[])boneWeights.Clone(),
            bindPoses = (Matrix4x4[])bindPoses.Clone(),
            triangles = (int[])triangles.Clone(),
            subMeshStarts = (int[])subMeshStarts.Clone(),
            subMeshCounts = (int[])subMeshCounts.Clone(),
            Bounds = Bounds,
        };
        return copy;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";

    private void DropMismatched()
    {
        var n = vertices.Length;
        normals = normals.Length == n ? normals : [];
        uv = uv.Length == n ? uv : [];
        colors = colors.Length == n ? colors : [];
        boneWeights = boneWeights.Length == n ? boneWeights : [];
        foreach (var index in triangles)
        {
            if (index >= n)
            {
                triangles = [];
                subMeshStarts = new int[subMeshStarts.Length];
                subMeshCounts = new int[subMeshCounts.Length];
                return;
            }
        }
    }

    private void SetAttribute<T>(ref T[] field, T[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length != 0 && value.Length != vertices.Length)
        {
            throw new ArgumentException($"Mesh '{Name}' has {vertices.Length} vertices but was given {value.Length} values for them.", nameof(value));
        }

        field = value;
        MarkChanged();
    }

    private void CheckIndices(ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Triangles come in threes; mesh '{Name}' was given {indices.Length} indices.");
        }

        foreach (var index in indices)
        {
            if ((uint)index >= (uint)vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), index, $"Mesh '{Name}' has {vertices.Length} vertices; set the vertices before the triangles.");
            }
        }
    }
}
