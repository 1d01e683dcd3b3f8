using System.Numerics;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.Rendering;

/// <summary>
/// The volume a camera sees, as six planes with normals pointing inwards, in world space. Used to skip drawing what
/// lies wholly outside.
/// </summary>
public readonly struct Frustum
{
    private readonly Plane left;
    private readonly Plane right;
    private readonly Plane bottom;
    private readonly Plane top;
    private readonly Plane near;
    private readonly Plane far;

    private Frustum(Plane left, Plane right, Plane bottom, Plane top, Plane near, Plane far)
    {
        this.left = left;
        this.right = right;
        this.bottom = bottom;
        this.top = top;
        this.near = near;
        this.far = far;
    }

    /// <summary>The frustum of <paramref name="camera"/> for a view of the given width-to-height ratio.</summary>
    public static Frustum Of(Camera camera, float aspect)
    {
        var t = camera.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var side = Vector3.Transform(Vector3.UnitX, rotation);
        var nearPlane = Through(position + (forward * camera.nearClipPlane), forward);
        var farPlane = Through(position + (forward * camera.farClipPlane), -forward);
        if (camera.orthographic)
        {
            var h = camera.orthographicSize;
            var w = h * aspect;
            return new Frustum(
                Through(position - (side * w), side),
                Through(position + (side * w), -side),
                Through(position - (up * h), up),
                Through(position + (up * h), -up),
                nearPlane,
                farPlane);
        }

        var tanH = MathF.Tan(camera.fieldOfView * 0.5f * EngineMath.Deg2Rad);
        var tanW = tanH * aspect;

        // Each side plane holds the eye and one edge of the view; its normal leans from the side towards the middle.
        var leftNormal = Vector3.Normalize(side + (forward * tanW));
        var rightNormal = Vector3.Normalize(-side + (forward * tanW));
        var bottomNormal = Vector3.Normalize(up + (forward * tanH));
        var topNormal = Vector3.Normalize(-up + (forward * tanH));
        return new Frustum(
            Through(position, leftNormal),
            Through(position, rightNormal),
            Through(position, bottomNormal),
            Through(position, topNormal),
            nearPlane,
            farPlane);
    }

    /// <summary>False only when the box lies wholly outside one of the planes (so a few boxes near corners pass).</summary>
    public bool Intersects(Bounds box) =>
        Inside(left, box) && Inside(right, box) && Inside(bottom, box) && Inside(top, box) && Inside(near, box) && Inside(far, box);

    public bool Contains(Vector3 point) => Intersects(new Bounds(point, default));

    private static Plane Through(Vector3 point, Vector3 inwardNormal) => new(inwardNormal, -Vector3.Dot(inwardNormal, point));

    private static bool Inside(Plane plane, Bounds box)
    {
        var n = plane.Normal;
        var e = box.Extents;
        var reach = (MathF.Abs(n.X) * e.X) + (MathF.Abs(n.Y) * e.Y) + (MathF.Abs(n.Z) * e.Z);
        return Vector3.Dot(n, box.Center) + plane.D + reach >= 0f;
    }
}
