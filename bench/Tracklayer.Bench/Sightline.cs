using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Bench;

/// <summary>
/// What stands between the main camera and the lead cart: every drawn mesh outside the train whose triangles cross a
/// line from the camera to a corner or the middle of the cart's box, and every mesh the near plane cuts open.
/// </summary>
internal static class Sightline
{
    /// <summary>The first mesh in the way of the camera's view of the cart, and whether it is cut by the near plane; null when the view is clear.</summary>
    public static (Renderer Renderer, bool NearPlane)? Blocker(Camera camera, Transform train, ReadOnlySpan<Vector3> cartPoints)
    {
        var eye = camera.Transform.Position;
        foreach (var renderer in Renderer.AllOf(camera.Engine))
        {
            if (renderer is not MeshRenderer || !renderer.Enabled || !renderer.SceneObject.ActiveInHierarchy
                || (camera.cullingMask & (1 << renderer.SceneObject.Layer)) == 0 || renderer.Transform.IsChildOf(train))
            {
                continue;
            }

            if (renderer.SceneObject.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh || mesh.TriangleCount == 0)
            {
                continue;
            }

            var toWorld = renderer.Transform.LocalToWorldMatrix;
            Matrix4x4.Invert(toWorld, out var toLocal);
            var localEye = Vector3.Transform(eye, toLocal);
            var box = mesh.Bounds;
            foreach (var point in cartPoints)
            {
                var localPoint = Vector3.Transform(point, toLocal);
                if (SegmentMeetsBox(localEye, localPoint, box) && SegmentMeetsMesh(localEye, localPoint, mesh))
                {
                    return (renderer, false);
                }
            }

            // Cut open by the near plane: a triangle reaches into the small box the near plane spans round the eye.
            var reach = camera.nearClipPlane * 1.5f / MathF.Min(1f, MathF.Cos(camera.fieldOfView * MathF.PI / 180f));
            var near = new Bounds(localEye, default);
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -reach : reach, (i & 2) == 0 ? -reach : reach, (i & 4) == 0 ? -reach : reach);
                near.Encapsulate(Vector3.Transform(eye + corner, toLocal));
            }

            if (near.Intersects(box) && MeshMeetsBox(mesh, near))
            {
                return (renderer, true);
            }
        }

        return null;
    }

    private static bool SegmentMeetsBox(Vector3 a, Vector3 b, Bounds box)
    {
        var d = b - a;
        float lo = 0f, hi = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var origin = a[axis];
            var dir = d[axis];
            var min = box.Min[axis];
            var max = box.Max[axis];
            if (MathF.Abs(dir) < 1e-9f)
            {
                if (origin < min || origin > max)
                {
                    return false;
                }

                continue;
            }

            var t1 = (min - origin) / dir;
            var t2 = (max - origin) / dir;
            lo = MathF.Max(lo, MathF.Min(t1, t2));
            hi = MathF.Min(hi, MathF.Max(t1, t2));
            if (lo > hi)
            {
                return false;
            }
        }

        return true;
    }

    private static bool SegmentMeetsMesh(Vector3 a, Vector3 b, Mesh mesh)
    {
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            if (SegmentMeetsTriangle(a, b, vertices[triangles[i]], vertices[triangles[i + 1]], vertices[triangles[i + 2]]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a triangle of the mesh has a corner in the box or an edge through it (close enough for small boxes).</summary>
    private static bool MeshMeetsBox(Mesh mesh, Bounds box)
    {
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            var p0 = vertices[triangles[i]];
            var p1 = vertices[triangles[i + 1]];
            var p2 = vertices[triangles[i + 2]];
            if (SegmentMeetsBox(p0, p1, box) || SegmentMeetsBox(p1, p2, box) || SegmentMeetsBox(p2, p0, box))
            {
                return true;
            }

            // A large triangle can pass through the box with all its edges outside: test the box's diagonals against it.
            var lo = box.Min;
            var hi = box.Max;
            if (SegmentMeetsTriangle(lo, hi, p0, p1, p2) || SegmentMeetsTriangle(new(lo.X, lo.Y, hi.Z), new(hi.X, hi.Y, lo.Z), p0, p1, p2)
                || SegmentMeetsTriangle(new(lo.X, hi.Y, lo.Z), new(hi.X, lo.Y, hi.Z), p0, p1, p2) || SegmentMeetsTriangle(new(hi.X, lo.Y, lo.Z), new(lo.X, hi.Y, hi.Z), p0, p1, p2))
            {
                return true;
            }
        }

        return false;
    }

    private static bool SegmentMeetsTriangle(Vector3 a, Vector3 b, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var d = b - a;
        var e1 = p1 - p0;
        var e2 = p2 - p0;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }

        var inv = 1f / det;
        var s = a - p0;
        var u = Vector3.Dot(s, p) * inv;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        var t = Vector3.Dot(e2, q) * inv;
        return u >= 0f && v >= 0f && u + v <= 1f && t > 0f && t < 1f;
    }
}
