using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.Navigation;

/// <summary>Something that walks on the navigation mesh; its transform's position is its feet.</summary>
public sealed class NavMeshAgent : Component
{
    /// <summary>How wide the agent is, world units.</summary>
    public float radius = 0.5f;

    public float height = 2f;

    /// <summary>The areas the agent may stand on.</summary>
    public int areaMask = NavMesh.AllAreas;

    /// <summary>Whether the mesh, in the agent's areas, lies within the agent's radius of its position.</summary>
    public bool IsOnNavMesh => NavMesh.Of(Engine).SamplePosition(Transform.Position, radius, areaMask, out _);
}
