using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object with its materials, one per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    /// <summary>The mesh this renderer draws: the shared mesh of the filter on its object, if any.</summary>
    public Mesh? DrawnMesh => Filter?.SharedMesh;

    /// <summary>The mesh's box moved to where the object is; a point at the object's position without a mesh.</summary>
    public override Bounds Bounds =>
        DrawnMesh is { } mesh ? RenderBounds.Transform(mesh.Bounds, Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, default);

    private MeshFilter? Filter
    {
        get
        {
            if (filter is null || filter.IsDestroyed)
            {
                filter = SceneObject.GetComponent<MeshFilter>();
            }

            return filter;
        }
    }
}
