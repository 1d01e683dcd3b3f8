using System.Numerics;
using System.Runtime.InteropServices;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.Rendering;

/// <summary>
/// Collects vertices and triangles and makes a <see cref="Mesh"/> of them. The face helpers give every face its own
/// corners with the face's normal (flat shading, the low-poly look) and wind them towards the side they are told
/// faces outwards, so builders never have to get the winding right by hand. Also merges whole meshes, so that
/// pieces which never move apart can be drawn as one.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colors = [];
    private readonly List<BoneWeight> weights = [];
    private readonly List<List<int>> subMeshes = [[]];
    private bool anyColor;
    private bool anyWeight;

    /// <summary>The colour given to the vertices added from now on.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The bone weight given to the vertices added from now on (when any vertex has one, all keep one).</summary>
    public BoneWeight? Weight { get; set; }

    /// <summary>The sub-mesh that the triangles added from now on belong to.</summary>
    public int SubMesh { get; set; }

    public int VertexCount => positions.Count;

    /// <summary>
    /// Makes room for <paramref name="vertices"/> more vertices and <paramref name="indices"/> more triangle indices in
    /// the current sub-mesh (once it has any), so a builder that knows its size up front never copies its lists as they grow.
    /// </summary>
    public void Reserve(int vertices, int indices)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertices);
        ArgumentOutOfRangeException.ThrowIfNegative(indices);
        var count = positions.Count + vertices;
        positions.EnsureCapacity(count);
        normals.EnsureCapacity(count);
        uvs.EnsureCapacity(count);
        colors.EnsureCapacity(count);
        weights.EnsureCapacity(count);
        if (SubMesh < subMeshes.Count)
        {
            subMeshes[SubMesh].EnsureCapacity(subMeshes[SubMesh].Count + indices);
        }
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(Color);
        anyColor |= Color != Color.White;
        weights.Add(Weight ?? default);
        anyWeight |= Weight.HasValue;
        return positions.Count - 1;
    }

    /// <summary>One triangle of vertices already added; clockwise seen from the front.</summary>
    public void AddTriangleIndices(int a, int b, int c)
    {
        var list = SubMeshList(SubMesh);
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    /// <summary>A flat triangle whose front faces the side of <paramref name="outward"/>.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        var normal = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(normal, outward) < 0f)
        {
            (b, c) = (c, b);
            normal = -normal;
        }

        normal = SafeNormalize(normal, outward);
        var i = AddVertex(a, normal, new Vector2(0f, 0f));
        var j = AddVertex(b, normal, new Vector2(1f, 0f));
        var k = AddVertex(c, normal, new Vector2(0f, 1f));
        AddTriangleIndices(i, j, k);
    }

    /// <summary>
    /// A flat quad with corners in order around its rim (either way round), its front facing the side of
    /// <paramref name="outward"/>. UVs run (0,0), (1,0), (1,1), (0,1) over the corners as given.
    /// </summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward) => AddQuad(a, b, c, d, outward, null, null);

    /// <summary>
    /// As <see cref="AddQuad(Vector3, Vector3, Vector3, Vector3, Vector3)"/>, with one bone weight for the first two
    /// corners and another for the last two (a band between two rings of a swept shape).
    /// </summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, BoneWeight? firstEdge, BoneWeight? secondEdge)
    {
        var normal = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        var flip = Vector3.Dot(normal, outward) < 0f;
        normal = SafeNormalize(flip ? -normal : normal, outward);
        var keep = Weight;
        Weight = firstEdge ?? keep;
        var i = AddVertex(a, normal, new Vector2(0f, 0f));
        var j = AddVertex(b, normal, new Vector2(1f, 0f));
        Weight = secondEdge ?? keep;
        var k = AddVertex(c, normal, new Vector2(1f, 1f));
        var l = AddVertex(d, normal, new Vector2(0f, 1f));
        Weight = keep;
        if (flip)
        {
            AddTriangleIndices(i, k, j);
            AddTriangleIndices(i, l, k);
        }
        else
        {
            AddTriangleIndices(i, j, k);
            AddTriangleIndices(i, k, l);
        }
    }

    /// <summary>Adds every triangle of <paramref name="mesh"/>, moved by <paramref name="transform"/> (row-vector convention).</summary>
    public void AddMesh(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        var first = positions.Count;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Uv;
        var c = mesh.Colors;
        var w = mesh.BoneWeights;
        var normalMatrix = NormalMatrix(transform);
        var mirrored = transform.GetDeterminant() < 0f;
        var paint = tint ?? Color;
        var count = v.Length;

        // The lists grow once, to their new length, and are written in place.
        CollectionsMarshal.SetCount(positions, first + count);
        CollectionsMarshal.SetCount(normals, first + count);
        CollectionsMarshal.SetCount(uvs, first + count);
        CollectionsMarshal.SetCount(colors, first + count);
        CollectionsMarshal.SetCount(weights, first + count);
        var toPositions = CollectionsMarshal.AsSpan(positions)[first..];
        var toNormals = CollectionsMarshal.AsSpan(normals)[first..];
        var toUvs = CollectionsMarshal.AsSpan(uvs)[first..];
        var toColors = CollectionsMarshal.AsSpan(colors)[first..];
        var toWeights = CollectionsMarshal.AsSpan(weights)[first..];
        for (var i = 0; i < count; i++)
        {
            toPositions[i] = Vector3.Transform(v[i], transform);
        }

        if (n.Length > 0)
        {
            // Flat-shaded meshes repeat each face's normal at its corners: a repeat (to the bit) is the same result.
            var lastIn = default(Vector3);
            var lastOut = default(Vector3);
            for (var i = 0; i < count; i++)
            {
                if (i == 0 || !SameBits(n[i], lastIn))
                {
                    lastIn = n[i];
                    lastOut = SafeNormalize(Vector3.TransformNormal(lastIn, normalMatrix), Vector3.UnitY);
                }

                toNormals[i] = lastOut;
            }
        }
        else
        {
            toNormals.Fill(Vector3.UnitY);
        }

        if (t.Length > 0)
        {
            t.AsSpan().CopyTo(toUvs);
        }
        else
        {
            toUvs.Clear();
        }

        if (c.Length > 0)
        {
            for (var i = 0; i < count; i++)
            {
                var color = c[i] * paint;
                toColors[i] = color;
                anyColor |= color != Color.White;
            }
        }
        else if (count > 0)
        {
            var color = Color.White * paint;
            toColors.Fill(color);
            anyColor |= color != Color.White;
        }

        if (w.Length > 0)
        {
            w.AsSpan().CopyTo(toWeights);
        }
        else
        {
            toWeights.Fill(Weight ?? default);
        }

        if (count > 0)
        {
            anyWeight |= w.Length > 0 || Weight.HasValue;
        }

        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            var whole = tris.Length - (tris.Length % 3);
            if (whole == 0)
            {
                continue;
            }

            var list = SubMeshList(SubMesh + s);
            var at = list.Count;
            CollectionsMarshal.SetCount(list, at + whole);
            var into = CollectionsMarshal.AsSpan(list)[at..];
            for (var i = 0; i < whole; i += 3)
            {
                // A mirroring transform turns the winding inside out; swap to keep the fronts outside.
                into[i] = first + tris[i];
                into[i + 1] = first + tris[mirrored ? i + 2 : i + 1];
                into[i + 2] = first + tris[mirrored ? i + 1 : i + 2];
            }
        }
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh(name)
        {
            IndexFormat = positions.Count > 65535 ? IndexFormat.UInt32 : IndexFormat.UInt16,
        };
        mesh.Vertices = [.. positions];
        mesh.Normals = [.. normals];
        mesh.Uv = [.. uvs];
        if (anyColor)
        {
            mesh.Colors = [.. colors];
        }

        if (anyWeight)
        {
            mesh.BoneWeights = [.. weights];
        }

        if (subMeshes.Count == 1)
        {
            mesh.Triangles = [.. subMeshes[0]];
        }
        else
        {
            for (var s = subMeshes.Count - 1; s >= 0; s--)
            {
                mesh.SetTriangles(subMeshes[s].ToArray(), s);
            }
        }

        return mesh;
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private List<int> SubMeshList(int subMesh)
    {
        while (subMeshes.Count <= subMesh)
        {
            subMeshes.Add([]);
        }

        return subMeshes[subMesh];
    }

    internal static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        var length = v.Length();
        return length > 1e-12f ? v / length : fallback;
    }

    private static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        // Normals go through the inverse transpose so that uneven scales keep them perpendicular to their faces.
        m.Translation = Vector3.Zero;
        return Matrix4x4.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : m;
    }
}
