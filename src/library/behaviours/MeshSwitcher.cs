using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Rendering;

namespace VelkLibrary;

/// <summary>Gives its object a random mesh from a list when it starts, and optionally a random turn from a list.</summary>
public sealed class MeshSwitcher : Component
{
    public bool useRandomRot;

    public Mesh[] meshes = [];

    /// <summary>Euler turns, one of which is applied relative to the object's own orientation.</summary>
    public Vector3[] randomRotations = [];

    protected override void Start()
    {
        GetComponent<MeshFilter>()!.Mesh = meshes.RandomItem();
        if (useRandomRot)
        {
            Transform.Rotate(randomRotations.RandomItem(), Space.Self);
        }
    }
}
