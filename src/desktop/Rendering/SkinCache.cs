using System.Numerics;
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
        var mesh = renderer.sharedMesh;
        if (mesh is null || mesh.VertexCount == 0 || mesh.Triangles.Length == 0)
        {
            return null;
        }

        if (!entries.TryGetValue(renderer, out var entry))
        {
            entry = new Entry();
            entries.Add(renderer, entry);
        }

        if (entry.Gpu is null || !ReferenceEquals(entry.Gpu.Source, mesh) || entry.Version != mesh.Version)
        {
            entry.Gpu?.Dispose();
            entry.Positions = new Vector3[mesh.VertexCount];
            entry.Normals = mesh.Normals.Length > 0 ? new Vector3[mesh.VertexCount] : [];
            renderer.SkinInto(entry.Positions, entry.Normals);
            entry.Gpu = GpuMesh.Upload(mesh, dynamic: true, entry.Positions, entry.Normals);
            entry.Version = mesh.Version;
            entry.SkinnedFrame = frame;
        }
        else if (entry.SkinnedFrame != frame)
        {
            renderer.SkinInto(entry.Positions, entry.Normals);
            entry.Gpu.RewriteShape(entry.Positions, entry.Normals);
            entry.SkinnedFrame = frame;
        }

        entry.LastUsedFrame = frame;
        return entry.Gpu;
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
        public int Version;
        public int SkinnedFrame;
        public int LastUsedFrame;
        public Vector3[] Positions = [];
        public Vector3[] Normals = [];
    }
}
