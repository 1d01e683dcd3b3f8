using System.Numerics;

namespace Tracklayer.Engine.Navigation;

/// <summary>A copy of the navigation mesh: world vertices, three indices per triangle, and one area per triangle.</summary>
public sealed record NavMeshTriangulation(Vector3[] Vertices, int[] Indices, int[] Areas);
