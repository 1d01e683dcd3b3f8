/*
 * Holds one hit as an immutable value, compared field by field.
 */
using System.Numerics;
using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.UI;

/// <summary>One graphic under a screen point.</summary>
public readonly record struct RaycastResult(
    SceneObject SceneObject,
    Graphic Graphic,
    Canvas Canvas,
    Vector2 ScreenPosition,
    Vector3 WorldPosition,
    int SortingOrder,
    int Depth)
{
    /// <summary>
    /// False for `default`, whose reference is null; a destroyed object isn't detected by this
    /// pattern test.
    /// </summary>
    public bool IsValid => SceneObject is not null;
}
