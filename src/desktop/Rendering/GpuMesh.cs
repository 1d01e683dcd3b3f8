using System.Numerics;
using Tracklayer.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;

namespace Tracklayer.Desktop.Rendering;

/// <summary>
/// An engine mesh on the GPU: one raylib mesh per sub-mesh. A sub-mesh with normals keeps each vertex once behind a
/// 16-bit index buffer, so that a vertex shared by several triangles is transformed once a draw; one without normals
/// (each corner takes its face's normal) or with more vertices than 16-bit indices reach holds its triangles'
/// corners in order. Texture v is flipped here, once: engine pictures start at the top row while engine UVs start
/// at the bottom.
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    private static int nextPartId;

    private GpuMesh(Mesh source, bool dynamic)
    {
        Source = source;
        Dynamic = dynamic;
        Parts = new Part[source.SubMeshCount];
        for (var i = 0; i < Parts.Length; i++)
        {
            Parts[i] = new Part(Interlocked.Increment(ref nextPartId));
        }
    }

    public Mesh Source { get; }


    public bool Dynamic { get; }

    /// <summary>The source's version when last uploaded.</summary>
    public int Version { get; private set; }

    public int LastUsedFrame { get; set; }

    public Part[] Parts { get; }

    /// <summary>Uploads <paramref name="source"/> as it is now; <paramref name="dynamic"/> for meshes rewritten every frame.</summary>
    public static GpuMesh Upload(Mesh source, bool dynamic) => Upload(source, dynamic, source.Vertices, source.Normals);

    /// <summary>Uploads <paramref name="source"/>'s triangles and surface with the given shape (a skinned pose, say).</summary>
    public static GpuMesh Upload(Mesh source, bool dynamic, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        var gpu = new GpuMesh(source, dynamic);
        for (var s = 0; s < gpu.Parts.Length; s++)
        {
            gpu.Parts[s].Build(source, s, dynamic, positions, normals);
        }

        gpu.Version = source.Version;
        return gpu;
    }

    /// <summary>
    /// Brings the GPU copy up to the source's current version: rewrites the buffers in place when the layout still
    /// fits, uploads afresh when it does not. False when the sub-mesh count changed (the caller uploads anew).
    /// </summary>
    public bool Refresh()
    {
        if (Source.SubMeshCount != Parts.Length)
        {
            return false;
        }

        for (var s = 0; s < Parts.Length; s++)
        {
            Parts[s].Refresh(Source, s, Dynamic, Source.Vertices, Source.Normals, everything: true);
        }

        Version = Source.Version;
        return true;
    }

    /// <summary>Rewrites positions and normals only (skinned meshes, each frame).</summary>
    public void RewriteShape(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        for (var s = 0; s < Parts.Length; s++)
        {
            Parts[s].Refresh(Source, s, Dynamic, positions, normals, everything: false);
        }
    }

    public void Dispose()
    {
        foreach (var part in Parts)
        {
            part.Unload();
        }
    }

    /// <summary>One sub-mesh on the GPU.</summary>
    internal sealed class Part(int id)
    {
        private RlMesh mesh;
        private bool uploaded;
        private bool hasColors;
        private int cornerCount;
        private int sourceVertexCount;
        private bool builtWithNormals;
        private int[]? corners;

        /// <summary>A number no other part has: what batches are grouped by.</summary>
        public int Id { get; } = id;

        public RlMesh Mesh => mesh;

        public int VertexCount => uploaded ? mesh.VertexCount : 0;

        /// <summary>Triangle corners drawn (the vertex count, for a mesh drawn without indices).</summary>
        public int CornerCount => uploaded ? cornerCount : 0;

        public void Build(Mesh source, int subMesh, bool dynamic, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
        {
            Unload();
            var triangles = source.GetTriangles(subMesh);
            if (triangles.Length == 0)
            {
                return;
            }

            hasColors = source.Colors.Length > 0;
            cornerCount = triangles.Length;
            sourceVertexCount = positions.Length;
            builtWithNormals = normals.Length == positions.Length && normals.Length > 0;
            corners = ShareCorners(triangles, positions.Length, normals.Length == positions.Length && normals.Length > 0);
            var vertexCount = corners?.Length ?? triangles.Length;
            mesh = new RlMesh(vertexCount, triangles.Length / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            if (hasColors)
            {
                mesh.AllocColors();
            }

            if (corners is not null)
            {
                mesh.AllocIndices();
                var indices = mesh.IndicesAs<ushort>();
                var slot = new int[positions.Length];
                for (var u = 0; u < corners.Length; u++)
                {
                    slot[corners[u]] = u;
                }

                for (var k = 0; k < triangles.Length; k++)
                {
                    indices[k] = (ushort)slot[triangles[k]];
                }
            }

            FillShape(triangles, positions, normals);
            FillSurface(source, triangles);
            Raylib_cs.Raylib.UploadMesh(ref mesh, dynamic);
            uploaded = true;
        }

        public void Refresh(Mesh source, int subMesh, bool dynamic, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, bool everything)
        {
            var triangles = source.GetTriangles(subMesh);
            if (!uploaded || !SameLayout(triangles, positions.Length, normals.Length == positions.Length && normals.Length > 0) || hasColors != (source.Colors.Length > 0))
            {
                // A buffer cannot grow in place: a new layout needs a new upload.
                Build(source, subMesh, dynamic, positions, normals);
                return;
            }

            FillShape(triangles, positions, normals);
            Raylib_cs.Raylib.UpdateMeshBuffer<Vector3>(mesh, 0, mesh.VerticesAs<Vector3>(), 0);
            Raylib_cs.Raylib.UpdateMeshBuffer<Vector3>(mesh, 2, mesh.NormalsAs<Vector3>(), 0);
            if (everything)
            {
                FillSurface(source, triangles);
                Raylib_cs.Raylib.UpdateMeshBuffer<Vector2>(mesh, 1, mesh.TexCoordsAs<Vector2>(), 0);
                if (hasColors)
                {
                    Raylib_cs.Raylib.UpdateMeshBuffer<Raylib_cs.Color>(mesh, 3, mesh.ColorsAs<Raylib_cs.Color>(), 0);
                }
            }
        }

        public void Unload()
        {
            if (uploaded)
            {
                Raylib_cs.Raylib.UnloadMesh(mesh);
                uploaded = false;
                mesh = default;
                corners = null;
                cornerCount = 0;
                sourceVertexCount = 0;
            }
        }

        /// <summary>
        /// The source vertices the sub-mesh's corners use, each once, in first-use order: drawn through an index
        /// buffer, each vertex is transformed once however many triangles share it. Null when the corners must stay
        /// apart (no normals given, so each corner takes its face's normal) or there are more vertices than 16-bit
        /// indices reach.
        /// </summary>
        internal static int[]? ShareCorners(ReadOnlySpan<int> triangles, int vertexCount, bool hasNormals)
        {
            if (!hasNormals)
            {
                return null;
            }

            var seen = new bool[vertexCount];
            var unique = 0;
            for (var k = 0; k < triangles.Length; k++)
            {
                if (!seen[triangles[k]])
                {
                    seen[triangles[k]] = true;
                    unique++;
                }
            }

            if (unique > ushort.MaxValue)
            {
                return null;
            }

            var corners = new int[unique];
            Array.Clear(seen);
            unique = 0;
            for (var k = 0; k < triangles.Length; k++)
            {
                if (!seen[triangles[k]])
                {
                    seen[triangles[k]] = true;
                    corners[unique++] = triangles[k];
                }
            }

            return corners;
        }

        private bool SameLayout(ReadOnlySpan<int> triangles, int vertexCount, bool hasNormals)
        {
            if (triangles.Length != cornerCount || vertexCount != sourceVertexCount)
            {
                return false;
            }

            if (corners is null)
            {
                // Drawn corner by corner because there were no normals, or too many vertices to share: with the same
                // triangles and vertex count, only the normals can change that.
                return hasNormals == builtWithNormals;
            }

            if (!hasNormals)
            {
                return false;
            }

            // The same corners in the same order keep the index buffer as it is.
            var indices = mesh.IndicesAs<ushort>();
            for (var k = 0; k < triangles.Length; k++)
            {
                var u = indices[k];
                if (u >= corners.Length || corners[u] != triangles[k])
                {
                    return false;
                }
            }

            return true;
        }

        private void FillShape(ReadOnlySpan<int> triangles, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
        {
            var p = mesh.VerticesAs<Vector3>();
            var n = mesh.NormalsAs<Vector3>();
            if (corners is not null)
            {
                for (var u = 0; u < corners.Length; u++)
                {
                    p[u] = positions[corners[u]];
                    n[u] = normals[corners[u]];
                }

                return;
            }

            var hasNormals = normals.Length == positions.Length && normals.Length > 0;
            for (var k = 0; k + 2 < triangles.Length; k += 3)
            {
                var a = positions[triangles[k]];
                var b = positions[triangles[k + 1]];
                var c = positions[triangles[k + 2]];
                p[k] = a;
                p[k + 1] = b;
                p[k + 2] = c;
                if (hasNormals)
                {
                    n[k] = normals[triangles[k]];
                    n[k + 1] = normals[triangles[k + 1]];
                    n[k + 2] = normals[triangles[k + 2]];
                }
                else
                {
                    var face = Vector3.Cross(b - a, c - a);
                    var length = face.Length();
                    face = length > 1e-12f ? face / length : Vector3.UnitY;
                    n[k] = face;
                    n[k + 1] = face;
                    n[k + 2] = face;
                }
            }
        }

        private void FillSurface(Mesh source, ReadOnlySpan<int> triangles)
        {
            var t = mesh.TexCoordsAs<Vector2>();
            var uv = source.Uv;
            var count = corners?.Length ?? triangles.Length;
            for (var k = 0; k < count; k++)
            {
                var from = corners is null ? triangles[k] : corners[k];
                var v = uv.Length > 0 ? uv[from] : default;
                t[k] = new Vector2(v.X, 1f - v.Y);
            }

            if (hasColors)
            {
                var c = mesh.ColorsAs<Raylib_cs.Color>();
                var colors = source.Colors;
                for (var k = 0; k < count; k++)
                {
                    c[k] = LitShader.ToRaylib(colors[corners is null ? triangles[k] : corners[k]]);
                }
            }
        }
    }
}
