using System.Numerics;
using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.UI;

/// <summary>One graphic under a screen point.</summary>
public readonly record struct RaycastResult(
    SceneObject sceneObject,
    Graphic graphic,
    Canvas canvas,
    Vector2 screenPosition,
    Vector3 worldPosition,
    int sortingOrder,
    int depth)
{
    public bool isValid => sceneObject is not null;
}
