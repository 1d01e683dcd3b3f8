using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Engine.UI;

/// <summary>
/// Screen points against layout rectangles. Screen points are pixels from the lower-left corner of the window. Without
/// a camera a screen point is a world point (overlay canvases live in window pixels); with one it is the camera's ray
/// through that pixel. Either way the point is carried onto the rectangle's plane, so tilted or rotated elements hit
/// where they are seen.
/// </summary>
public static class LayoutRectUtility
{
    /// <summary>Whether the screen point falls inside the rectangle (lower edges in, upper edges out).</summary>
    public static bool RectangleContainsScreenPoint(LayoutRect rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>The world point on the rectangle's plane under the screen point; false if the plane is edge-on or behind the camera.</summary>
    public static bool ScreenPointToWorldPointInRectangle(LayoutRect rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        rect.Sync();
        var (origin, direction) = Ray(screenPoint, camera);
        return PointOnPlane(rect.Transform, origin, direction, camera is not null, out worldPoint);
    }

    /// <summary>
    /// The ray-cast of a rectangle that is laid out already, along the ray <see cref="Ray"/> gives for the screen
    /// point: whether it hits inside the rectangle, and where on its plane.
    /// </summary>
    internal static bool HitsLaidOut(LayoutRect rect, Transform transform, Vector3 origin, Vector3 direction, bool throughCamera, out Vector3 worldPoint)
    {
        if (!PointOnPlane(transform, origin, direction, throughCamera, out worldPoint))
        {
            return false;
        }

        var local = transform.InverseTransformPoint(worldPoint);
        return rect.RectAsSynced.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>The ray through a screen point: from the camera, or straight into the screen from the point itself.</summary>
    internal static (Vector3 Origin, Vector3 Direction) Ray(Vector2 screenPoint, Camera? camera) =>
        camera is null ? (new Vector3(screenPoint, 0f), Vector3.UnitZ) : camera.ScreenPointToRay(screenPoint);

    private static bool PointOnPlane(Transform transform, Vector3 origin, Vector3 direction, bool throughCamera, out Vector3 worldPoint)
    {
        var toWorld = transform.LocalToWorldMatrix;
        var planePoint = toWorld.Translation;
        var normal = Vector3.TransformNormal(Vector3.UnitZ, toWorld);
        var facing = Vector3.Dot(direction, normal);
        if (MathF.Abs(facing) < 1e-12f)
        {
            worldPoint = default;
            return false;
        }

        var distance = Vector3.Dot(planePoint - origin, normal) / facing;
        if (throughCamera && distance < 0f)
        {
            worldPoint = default;
            return false;
        }

        worldPoint = origin + (direction * distance);
        return true;
    }

    /// <summary>The point under the screen point in the rectangle's local units (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(LayoutRect rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            localPoint = default;
            return false;
        }

        var local = rect.Transform.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Where a world point shows on the screen: through the camera, or as it is without one.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null)
        {
            return new Vector2(worldPoint.X, worldPoint.Y);
        }

        var screen = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(screen.X, screen.Y);
    }
}
