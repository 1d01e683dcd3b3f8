using System.Numerics;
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
        while (subMeshes.Count <= SubMesh)
        {
            subMeshes.Add([]);
        }

        var list = subMeshes[SubMesh];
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
        for (var i = 0; i < v.Length; i++)
        {
            positions.Add(Vector3.Transform(v[i], transform));
            normals.Add(n.Length > 0 ? SafeNormalize(Vector3.TransformNormal(n[i], normalMatrix), Vector3.UnitY) : Vector3.UnitY);
            uvs.Add(t.Length > 0 ? t[i] : default);
            var color = (c.Length > 0 ? c[i] : Color.White) * (tint ?? Color);
            colors.Add(color);
            anyColor |= color != Color.White;
            weights.Add(w.Length > 0 ? w[i] : Weight ?? default);
            anyWeight |= w.Length > 0 || Weight.HasValue;
        }

        var keep = SubMesh;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            SubMesh = keep + s;
            var tris = mesh.GetTriangles(s);
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                // A mirroring transform turns the winding inside out; swap to keep the fronts outside.
                if (mirrored)
                {
                    AddTriangleIndices(first + tris[i], first + tris[i + 2], first + tris[i + 1]);
                }
                else
                {
                    AddTriangleIndices(first + tris[i], first + tris[i + 1], first + tris[i + 2]);
                }
            }
        }

        SubMesh = keep;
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
