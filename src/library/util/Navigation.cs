using System.Numerics;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Navigation;

namespace VelkLibrary;

/// <summary>Queries against the engine's navigation mesh, each limited to one named area.</summary>
public static class Navigation
{
    private const float SampleDistance = 10f;

    /// <summary>Whether the mesh, in the area, lies within the agent's radius of the agent.</summary>
    public static bool IsOnValidPosition(NavMeshAgent agent, string areaName = "Walkable") =>
        NavMesh.Of(agent.Engine).SamplePosition(agent.Transform.Position, agent.radius, AreaMask(areaName), out _);

    /// <summary>
    /// Tries up to <paramref name="safeCount"/> random points in the mesh's bounding box, taking the first that has the
    /// mesh within 10 units. On failure <paramref name="position"/> is (0, 0, 0). Rebuilds the box from the whole
    /// triangulation on each call: for occasional use.
    /// </summary>
    public static bool TryGetValidPointInNavMesh(out Vector3 position, string areaName = "Walkable", int safeCount = 30)
    {
        var mesh = NavMesh.Of(LibraryEngine.Current);
        var box = GetNavMeshBounds(mesh);
        var mask = AreaMask(areaName);
        for (var i = 0; i < safeCount; i++)
        {
            if (mesh.SamplePosition(box.GetRandomPointInside(), SampleDistance, mask, out var hit))
            {
                position = hit.Position;
                return true;
            }
        }

        position = Vector3.Zero;
        return false;
    }

    /// <summary>What <see cref="TryGetValidPointInNavMesh"/> finds; (0, 0, 0) on failure, like a genuine hit at the origin.</summary>
    public static Vector3 GetValidPointInNavMesh(string areaName = "Walkable", int safeCount = 30)
    {
        TryGetValidPointInNavMesh(out var position, areaName, safeCount);
        return position;
    }

    /// <summary>
    /// Tries up to <paramref name="safeCount"/> random points within <paramref name="dist"/> of <paramref name="origin"/>,
    /// taking the mesh point nearest to the first that has the mesh within 10 units. No path from the origin is
    /// required. On failure <paramref name="position"/> is (0, 0, 0).
    /// </summary>
    public static bool TryGetRandomReachablePointInRadius(Vector3 origin, float dist, out Vector3 position, string areaName = "Walkable", int safeCount = 30)
    {
        var engine = LibraryEngine.Current;
        var mesh = NavMesh.Of(engine);
        var mask = AreaMask(areaName);
        for (var i = 0; i < safeCount; i++)
        {
            var point = origin + (engine.Random.InsideUnitSphere * dist);
            if (mesh.SamplePosition(point, SampleDistance, mask, out var hit))
            {
                position = hit.Position;
                return true;
            }
        }

        position = Vector3.Zero;
        return false;
    }

    public static Vector3 GetRandomReachablePointInRadius(Vector3 origin, float dist, string areaName = "Walkable", int safeCount = 30)
    {
        TryGetRandomReachablePointInRadius(origin, dist, out var position, areaName, safeCount);
        return position;
    }

    // An unknown name is area -1, which the five-bit shift turns into area 31.
    private static int AreaMask(string areaName) => 1 << (NavMesh.GetAreaFromName(areaName) & 31);

    private static Bounds GetNavMeshBounds(NavMesh mesh)
    {
        var vertices = mesh.CalculateTriangulation().Vertices;
        if (vertices.Length == 0)
        {
            return default;
        }

        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        return Bounds.FromMinMax(min, max);
    }
}
