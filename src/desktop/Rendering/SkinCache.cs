using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Desktop.Rendering;

/// <summary>
/// One dynamic GPU mesh per skinned renderer: skinned on the CPU at most once a frame (however many cameras draw
/// it) and rewritten in place, re-uploaded only when the renderer's mesh itself changes.
/// </summary>
internal sealed class SkinCache : IDisposable
{
    private readonly Dictionary<SkinnedMeshRenderer, Entry> entries = new(ReferenceEqualityComparer.Instance);

    public int Count => entries.Count;

    public GpuMesh? Get(SkinnedMeshRenderer renderer, int frame)
    {
        var mesh = renderer.SharedMesh;
        if (mesh is null || mesh.VertexCount == 0 || mesh.Triangles.Length == 0)
        {
            return null;
        }

        if (!entries.TryGetValue(renderer, out var entry))
        {
            entry = new Entry();
            entries.Add(renderer, entry);
        }

        if (entry.Gpu is null || !ReferenceEquals(entry.Mesh, mesh) || entry.Version != mesh.Version)
        {
            entry.Gpu?.Dispose();
            entry.Positions = new Vector3[mesh.VertexCount];
            entry.Normals = mesh.Normals.Length > 0 ? new Vector3[mesh.VertexCount] : [];
            renderer.SkinInto(entry.Positions, entry.Normals);
            entry.Gpu = GpuMesh.Upload(mesh, dynamic: true, entry.Positions, entry.Normals);
            entry.Mesh = mesh;
            entry.Version = mesh.Version;
            entry.SkinnedFrame = frame;
            entry.StillFrames = 0;
            entry.PoseChanged(renderer);
        }
        else if (entry.SkinnedFrame != frame)
        {
            // Laid rail keeps its joints still: a pose that has not moved since the last skinning is already on the
            // GPU, so only moving skins pay for the skinning and the upload.
            if (entry.PoseChanged(renderer))
            {
                renderer.SkinInto(entry.Positions, entry.Normals);
                entry.Gpu.RewriteShape(entry.Positions, entry.Normals);
                entry.StillFrames = 0;
            }
            else
            {
                entry.StillFrames++;
            }

            entry.SkinnedFrame = frame;
        }

        entry.LastUsedFrame = frame;
        return entry.Gpu;
    }

    /// <summary>Frames in a row that <paramref name="renderer"/>'s skinned shape has stayed as it is (0 when unknown).</summary>
    public int StillFrames(SkinnedMeshRenderer renderer) => entries.TryGetValue(renderer, out var entry) && entry.Gpu is not null ? entry.StillFrames : 0;

    /// <summary>
    /// Hands over the skinned shape of a renderer that has stayed still, for drawing elsewhere, and unloads its own GPU
    /// mesh; the pose it was made from is kept, so that <see cref="StillAsHandedOver"/> can tell when it moves.
    /// </summary>
    /// <returns>The world-space shape, and the draw order of each sub-mesh (its GPU part's number).</returns>
    public (Vector3[] Positions, Vector3[] Normals, int[] Order) HandOver(SkinnedMeshRenderer renderer)
    {
        var entry = entries[renderer];
        var gpu = entry.Gpu!;
        var order = new int[gpu.Parts.Length];
        for (var s = 0; s < order.Length; s++)
        {
            order[s] = gpu.Parts[s].Id;
        }

        var shape = (entry.Positions, entry.Normals, order);
        gpu.Dispose();
        entry.Positions = [];
        entry.Normals = [];
        entry.Gpu = null;
        return shape;
    }

    /// <summary>
    /// True while a handed-over renderer keeps the mesh and the pose it had then (checked at most once a frame). Keeps
    /// its entry from being unloaded; once false, the next <see cref="Get"/> skins and uploads it afresh.
    /// </summary>
    public bool StillAsHandedOver(SkinnedMeshRenderer renderer, int frame)
    {
        if (!entries.TryGetValue(renderer, out var entry) || entry.Gpu is not null || entry.Mesh is null)
        {
            return false;
        }

        entry.LastUsedFrame = frame;
        var moved = !ReferenceEquals(entry.Mesh, renderer.SharedMesh) || entry.Version != entry.Mesh.Version;
        if (!moved && entry.SkinnedFrame != frame)
        {
            moved = entry.PoseChanged(renderer);
            entry.SkinnedFrame = frame;
        }

        if (moved)
        {
            // Forgetting the mesh makes the next Get skin and upload it afresh.
            entry.Mesh = null;
        }

        return !moved;
    }

    /// <summary>Unloads the meshes of destroyed renderers and of those not drawn for <paramref name="unusedFrames"/> frames.</summary>
    public void Evict(int frame, int unusedFrames)
    {
        foreach (var (renderer, entry) in entries)
        {
            if (renderer.IsDestroyed || frame - entry.LastUsedFrame > unusedFrames)
            {
                entry.Gpu?.Dispose();
                entries.Remove(renderer);
            }
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            entry.Gpu?.Dispose();
        }

        entries.Clear();
    }

    private sealed class Entry
    {
        public GpuMesh? Gpu;
        public Mesh? Mesh;
        public int Version;
        public int StillFrames;
        public int SkinnedFrame;
        public int LastUsedFrame;
        public Vector3[] Positions = [];
        public Vector3[] Normals = [];

        // What the skinned shape was made from: the renderer's own world matrix, then each bone's (NaN for a bone
        // that is gone), and the bone array itself.
        private Matrix4x4[] pose = [];
        private Transform?[]? poseBones;

        /// <summary>Records the renderer's current pose; true when it differs from the one recorded before.</summary>
        public bool PoseChanged(SkinnedMeshRenderer renderer)
        {
            var bones = renderer.Bones;
            var changed = !ReferenceEquals(bones, poseBones) || pose.Length != bones.Length + 1;
            if (changed)
            {
                poseBones = bones;
                pose = new Matrix4x4[bones.Length + 1];
            }

            changed |= Record(0, renderer.Transform.LocalToWorldMatrix);
            for (var i = 0; i < bones.Length; i++)
            {
                var bone = bones[i];
                changed |= Record(i + 1, bone.IsAlive() ? bone!.LocalToWorldMatrix : Missing);
            }

            return changed;
        }

        private static readonly Matrix4x4 Missing = new(
            float.NaN, 0, 0, 0, 0, float.NaN, 0, 0, 0, 0, float.NaN, 0, 0, 0, 0, float.NaN);

        private bool Record(int index, Matrix4x4 matrix)
        {
            // Bitwise, so that a gone bone (NaN) matches itself from frame to frame.
            var same = BitwiseEqual(pose[index], matrix);
            pose[index] = matrix;
            return !same;
        }

        private static bool BitwiseEqual(Matrix4x4 a, Matrix4x4 b) =>
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in a))
                .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in b)));
    }
}
