using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.Rendering;

/// <summary>
/// Holds the mesh that the <see cref="MeshRenderer"/> on the same object draws. <see cref="SharedMesh"/> is the mesh
/// as given, possibly shared; reading <see cref="Mesh"/> gives this filter its own copy the first time, so edits to
/// it change this object only.
/// </summary>
public sealed class MeshFilter : Component
{
    private Mesh? shared;
    private Mesh? ownCopy;

    public Mesh? SharedMesh
    {
        get => shared;
        set => shared = value;
    }

    /// <summary>This filter's own copy of the mesh (made on first read); writing sets the mesh without copying it.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (shared is null || ReferenceEquals(shared, ownCopy))
            {
                return shared;
            }

            ownCopy = shared.Clone(shared.Name + " (Instance)");
            shared = ownCopy;
            return shared;
        }

        set
        {
            shared = value;
            ownCopy = value;
        }
    }
}
