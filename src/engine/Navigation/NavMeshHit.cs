using System.Numerics;

namespace Tracklayer.Engine.Navigation;

/// <summary>
/// The answer of a navigation-mesh query: the mesh point found, its distance from the query point, the area mask
/// of its triangle (one bit) and that triangle's normal. A miss is the default value (<see cref="Hit"/> false).
/// </summary>
public readonly record struct NavMeshHit(Vector3 Position, float Distance, int Mask, Vector3 Normal, bool Hit);
