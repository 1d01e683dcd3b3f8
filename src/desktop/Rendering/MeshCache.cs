using Tracklayer.Engine.Rendering;

namespace Tracklayer.Desktop.Rendering;

/// <summary>
/// Engine meshes on the GPU, keyed by the mesh itself: uploaded on first draw, rewritten only when the mesh's
/// version moved on, and unloaded once they have not been drawn for a while (a replaced scene's meshes go that way).
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private readonly Dictionary<Mesh, GpuMesh> entries = new(ReferenceEqualityComparer.Instance);

    public int Count => entries.Count;

    /// <summary>Uploads and re-uploads so far (a re-upload counts once per changed mesh).</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU copy of <paramref name="mesh"/>, current as of this frame; null for a mesh with nothing to draw.</summary>
    public GpuMesh? Get(Mesh mesh, int frame)
    {
        if (entries.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Version != mesh.Version)
            {
                Uploads++;
                if (!gpu.Refresh())
                {
                    gpu.Dispose();
                    gpu = GpuMesh.Upload(mesh, dynamic: false);
                    entries[mesh] = gpu;
                }
            }
        }
        else
        {
            if (mesh.VertexCount == 0 || mesh.Triangles.Length == 0)
            {
                return null;
            }

            Uploads++;
            gpu = GpuMesh.Upload(mesh, dynamic: false);
            entries.Add(mesh, gpu);
        }

        gpu.LastUsedFrame = frame;
        return gpu;
    }

    /// <summary>Keeps a mesh that is still in use (but not drawn, say culled) from being unloaded.</summary>
    public void Touch(Mesh mesh, int frame)
    {
        if (entries.TryGetValue(mesh, out var gpu))
        {
            gpu.LastUsedFrame = frame;
        }
    }

    /// <summary>Unloads what has not been used for <paramref name="unusedFrames"/> frames.</summary>
    public void Evict(int frame, int unusedFrames)
    {
        foreach (var (mesh, gpu) in entries)
        {
            if (frame - gpu.LastUsedFrame > unusedFrames)
            {
                gpu.Dispose();
                entries.Remove(mesh);
            }
        }
    }

    public void Dispose()
    {
        foreach (var gpu in entries.Values)
        {
            gpu.Dispose();
        }

        entries.Clear();
    }
}
