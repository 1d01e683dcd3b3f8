using System.Numerics;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;
using EngineMaterial = Tracklayer.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Tracklayer.Desktop.Rendering;

/// <summary>
/// Skinned renderers that have stopped moving (laid rail), merged into a few static meshes, so that the drawing of
/// a long ride costs a handful of draws rather than two per segment. Copies of one mesh with the same materials on
/// one layer share a batch of fixed slots: the surface (texture coordinates, colours, indices) is written once when
/// the batch is made, and a joining skin writes only its slot's positions and normals. A member that moves, changes
/// its mesh, materials or layer, or is no longer drawn leaves its batch; the members after it move down a slot, so
/// that the triangles keep the order in which they were drawn one by one.
/// </summary>
internal sealed class StillSkinBatches : IDisposable
{
    private readonly Dictionary<SkinnedMeshRenderer, Member> members = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mesh, Layout> layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Batch> batches = [];
    private int pass;

    /// <summary>Most members a batch holds (fewer when the mesh is large: a batch stays within 16-bit indices).</summary>
    public int MembersPerBatch { get; set; } = 16;

    public IReadOnlyList<Batch> Batches => batches;

    public int MemberCount => members.Count;

    /// <summary>Starts one camera's collection: members not seen before <see cref="EndPass"/> leave their batches.</summary>
    public void BeginPass() => pass++;

    /// <summary>
    /// True when <paramref name="renderer"/> is drawn through a batch and still matches it (mesh, materials, layer); it
    /// then counts as seen in this pass. False for a renderer not in a batch, or one that no longer fits its batch (it
    /// leaves it).
    /// </summary>
    public bool TryKeep(SkinnedMeshRenderer renderer, bool stillAsBaked)
    {
        if (!members.TryGetValue(renderer, out var member))
        {
            return false;
        }

        if (stillAsBaked && member.Batch.Matches(renderer))
        {
            member.Pass = pass;
            return true;
        }

        Remove(member);
        return false;
    }

    public bool Contains(SkinnedMeshRenderer renderer) => members.ContainsKey(renderer);

    /// <summary>Whether <paramref name="renderer"/> can join a batch: a mesh with normals, opaque materials throughout.</summary>
    public bool CanTake(SkinnedMeshRenderer renderer)
    {
        if (renderer.SharedMesh is not { } mesh || LayoutOf(mesh) is null || renderer.MaterialCount < mesh.SubMeshCount)
        {
            return false;
        }

        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            if (renderer.GetSharedMaterial(s) is { IsTransparent: true })
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Adds a still renderer (one <see cref="CanTake"/> accepted) with its world-space shape and draw order.</summary>
    public void Add(SkinnedMeshRenderer renderer, Vector3[] positions, Vector3[] normals, int[] order, Bounds bounds)
    {
        var layout = LayoutOf(renderer.SharedMesh!)!;
        Batch? batch = null;
        for (var i = batches.Count - 1; i >= 0 && batch is null; i--)
        {
            if (batches[i].Accepts(layout, renderer, order))
            {
                batch = batches[i];
            }
        }

        if (batch is null)
        {
            batch = new Batch(layout, renderer, Math.Max(1, Math.Min(MembersPerBatch, ushort.MaxValue / layout.MaxVertices)));
            batches.Add(batch);
        }

        var member = new Member(renderer, batch, positions, normals, order, bounds) { Pass = pass };
        members.Add(renderer, member);
        batch.Append(member);
    }

    /// <summary>Members on a layer <paramref name="cullingMask"/> shows that were not seen in this pass leave their batches.</summary>
    public void EndPass(int cullingMask)
    {
        for (var b = batches.Count - 1; b >= 0; b--)
        {
            var batch = batches[b];
            if ((cullingMask & (1 << batch.Layer)) == 0)
            {
                continue;
            }

            for (var m = batch.Count - 1; m >= 0; m--)
            {
                if (batch.MemberAt(m).Pass != pass)
                {
                    Remove(batch.MemberAt(m));
                }
            }
        }
    }

    public void Dispose()
    {
        foreach (var batch in batches)
        {
            batch.Dispose();
        }

        batches.Clear();
        members.Clear();
        layouts.Clear();
    }

    private void Remove(Member member)
    {
        members.Remove(member.Renderer);
        var batch = member.Batch;
        batch.Remove(member);
        if (batch.Count == 0)
        {
            batch.Dispose();
            batches.Remove(batch);
        }
    }

    private Layout? LayoutOf(Mesh mesh)
    {
        if (layouts.TryGetValue(mesh, out var layout) && layout.Version == mesh.Version)
        {
            return layout.Usable ? layout : null;
        }

        layout = new Layout(mesh);
        layouts[mesh] = layout;
        return layout.Usable ? layout : null;
    }

    /// <summary>How one mesh's sub-meshes lie in a slot: the vertices each uses (once each), its indices and surface.</summary>
    internal sealed class Layout
    {
        public Layout(Mesh mesh)
        {
            Mesh = mesh;
            Version = mesh.Version;
            SubMeshCount = mesh.SubMeshCount;
            Corners = new int[SubMeshCount][];
            Indices = new ushort[SubMeshCount][];
            Usable = mesh.Normals.Length == mesh.VertexCount && mesh.VertexCount > 0;
            for (var s = 0; s < SubMeshCount && Usable; s++)
            {
                var triangles = mesh.GetTriangles(s);
                if (triangles.Length == 0 || GpuMesh.Part.ShareCorners(triangles, mesh.VertexCount, hasNormals: true) is not { } corners)
                {
                    Usable = false;
                    break;
                }

                var slot = new int[mesh.VertexCount];
                for (var u = 0; u < corners.Length; u++)
                {
                    slot[corners[u]] = u;
                }

                var indices = new ushort[triangles.Length];
                for (var k = 0; k < triangles.Length; k++)
                {
                    indices[k] = (ushort)slot[triangles[k]];
                }

                Corners[s] = corners;
                Indices[s] = indices;
                MaxVertices = Math.Max(MaxVertices, corners.Length);
            }
        }

        public Mesh Mesh { get; }

        public int Version { get; }

        public bool Usable { get; }

        public int SubMeshCount { get; }

        public int[][] Corners { get; }

        public ushort[][] Indices { get; }

        public int MaxVertices { get; } = 1;
    }

    internal sealed class Member(SkinnedMeshRenderer renderer, Batch batch, Vector3[] positions, Vector3[] normals, int[] order, Bounds bounds)
    {
        public SkinnedMeshRenderer Renderer { get; } = renderer;

        public Batch Batch { get; } = batch;

        public Vector3[] Positions { get; } = positions;

        public Vector3[] Normals { get; } = normals;

        /// <summary>Each sub-mesh's draw order when it was drawn on its own.</summary>
        public int[] Order { get; } = order;

        public Bounds Bounds { get; } = bounds;

        public int Pass { get; set; }
    }

    /// <summary>One static mesh per sub-mesh, with room for a fixed number of members.</summary>
    internal sealed class Batch : IDisposable
    {
        // Batches number their parts downwards from -1, apart from the GPU parts' numbers, which give the draw order.
        private static int nextBatchPartId;
        private readonly List<Member> slots = [];
        private readonly Layout layout;
        private readonly EngineMaterial?[] materials;
        private readonly RlMesh[] meshes;

        public Batch(Layout layout, SkinnedMeshRenderer first, int capacity)
        {
            this.layout = layout;
            Capacity = capacity;
            Layer = first.SceneObject.Layer;
            materials = new EngineMaterial?[layout.SubMeshCount];
            meshes = new RlMesh[layout.SubMeshCount];
            PartIds = new int[layout.SubMeshCount];
            Order = new int[layout.SubMeshCount];
            for (var s = 0; s < layout.SubMeshCount; s++)
            {
                materials[s] = first.GetSharedMaterial(s);
                PartIds[s] = Interlocked.Decrement(ref nextBatchPartId);
                meshes[s] = Build(s);
            }
        }

        public int Capacity { get; }

        public int Count => slots.Count;

        public int Layer { get; }

        public int SubMeshCount => meshes.Length;

        /// <summary>Each sub-mesh's number among drawn parts (what instanced copies are grouped by).</summary>
        public int[] PartIds { get; }

        /// <summary>Each sub-mesh's draw order: its earliest member's, so that it is drawn where that member was.</summary>
        public int[] Order { get; }

        public Bounds Bounds { get; private set; }

        public EngineMaterial? MaterialAt(int subMesh) => materials[subMesh];

        /// <summary>The mesh every member is a copy of.</summary>
        public Mesh SourceMesh => layout.Mesh;

        public Member MemberAt(int slot) => slots[slot];

        /// <summary>The sub-mesh's mesh as far as it is filled (an empty sub-mesh draws nothing).</summary>
        public RlMesh MeshAt(int subMesh)
        {
            var mesh = meshes[subMesh];
            mesh.TriangleCount = slots.Count * (layout.Indices[subMesh].Length / 3);
            mesh.VertexCount = slots.Count * layout.Corners[subMesh].Length;
            return mesh;
        }

        /// <summary>
        /// Whether a skin drawn in <paramref name="order"/> can join at the end. Only the part drawn right after the
        /// last member's can: nothing else is then drawn between the members, so that where two surfaces meet at the
        /// same depth the one drawn first still wins.
        /// </summary>
        public bool Accepts(Layout candidate, SkinnedMeshRenderer renderer, int[] order) =>
            slots.Count < Capacity && ReferenceEquals(candidate, layout) && Min(order) == Max(slots[^1].Order) + 1 && Matches(renderer);

        public bool Matches(SkinnedMeshRenderer renderer)
        {
            if (renderer.SceneObject.Layer != Layer || renderer.MaterialCount < materials.Length)
            {
                return false;
            }

            for (var s = 0; s < materials.Length; s++)
            {
                var material = renderer.GetSharedMaterial(s);
                if (!ReferenceEquals(material, materials[s]) || material is { IsTransparent: true })
                {
                    return false;
                }
            }

            return true;
        }

        public void Append(Member member)
        {
            slots.Add(member);
            Write(slots.Count - 1, slots.Count);
            Refigure();
        }

        public void Remove(Member member)
        {
            var at = slots.IndexOf(member);
            slots.RemoveAt(at);
            Write(at, slots.Count);
            Refigure();
        }

        public void Dispose()
        {
            for (var s = 0; s < meshes.Length; s++)
            {
                Raylib_cs.Raylib.UnloadMesh(meshes[s]);
            }
        }

        private static int Min(int[] values)
        {
            var min = int.MaxValue;
            foreach (var v in values)
            {
                min = Math.Min(min, v);
            }

            return min;
        }

        private static int Max(int[] values)
        {
            var max = int.MinValue;
            foreach (var v in values)
            {
                max = Math.Max(max, v);
            }

            return max;
        }

        private RlMesh Build(int subMesh)
        {
            var corners = layout.Corners[subMesh];
            var local = layout.Indices[subMesh];
            var mesh = new RlMesh(corners.Length * Capacity, local.Length / 3 * Capacity);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            var source = layout.Mesh;
            var hasColors = source.Colors.Length > 0;
            if (hasColors)
            {
                mesh.AllocColors();
            }

            mesh.AllocIndices();
            var uv = source.Uv;
            var colors = source.Colors;
            var t = mesh.TexCoordsAs<Vector2>();
            var c = hasColors ? mesh.ColorsAs<RlColor>() : default;
            var indices = mesh.IndicesAs<ushort>();
            for (var slot = 0; slot < Capacity; slot++)
            {
                var vertexBase = slot * corners.Length;
                for (var u = 0; u < corners.Length; u++)
                {
                    var v = uv.Length > 0 ? uv[corners[u]] : default;
                    t[vertexBase + u] = new Vector2(v.X, 1f - v.Y);
                    if (hasColors)
                    {
                        c[vertexBase + u] = LitShader.ToRaylib(colors[corners[u]]);
                    }
                }

                var indexBase = slot * local.Length;
                for (var k = 0; k < local.Length; k++)
                {
                    indices[indexBase + k] = (ushort)(vertexBase + local[k]);
                }
            }

            Raylib_cs.Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }

        /// <summary>Writes the shapes of slots [<paramref name="from"/>, <paramref name="to"/>) and sends them to the GPU.</summary>
        private void Write(int from, int to)
        {
            if (from >= to)
            {
                return;
            }

            for (var s = 0; s < meshes.Length; s++)
            {
                var corners = layout.Corners[s];
                var p = meshes[s].VerticesAs<Vector3>();
                var n = meshes[s].NormalsAs<Vector3>();
                for (var slot = from; slot < to; slot++)
                {
                    var member = slots[slot];
                    var vertexBase = slot * corners.Length;
                    for (var u = 0; u < corners.Length; u++)
                    {
                        p[vertexBase + u] = member.Positions[corners[u]];
                        n[vertexBase + u] = member.Normals[corners[u]];
                    }
                }

                var start = from * corners.Length;
                var length = (to - from) * corners.Length;
                var bytes = start * System.Runtime.CompilerServices.Unsafe.SizeOf<Vector3>();
                Raylib_cs.Raylib.UpdateMeshBuffer<Vector3>(meshes[s], 0, p.Slice(start, length), bytes);
                Raylib_cs.Raylib.UpdateMeshBuffer<Vector3>(meshes[s], 2, n.Slice(start, length), bytes);
            }
        }

        private void Refigure()
        {
            if (slots.Count == 0)
            {
                return;
            }

            var bounds = slots[0].Bounds;
            for (var s = 0; s < Order.Length; s++)
            {
                Order[s] = int.MaxValue;
            }

            for (var i = 0; i < slots.Count; i++)
            {
                bounds.Encapsulate(slots[i].Bounds);
                for (var s = 0; s < Order.Length; s++)
                {
                    Order[s] = Math.Min(Order[s], slots[i].Order[s]);
                }
            }

            Bounds = bounds;
        }
    }
}
