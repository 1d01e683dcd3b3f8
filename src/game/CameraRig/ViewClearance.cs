using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Game;

/// <summary>
/// Keeps the camera's view of the train clear: after the camera has moved, every <see cref="ViewOccluder"/> renderer
/// whose box comes within <see cref="radius"/> of a line from the camera to one of the <see cref="targets"/> is not
/// drawn that frame. The line starts at the camera, so whatever the near plane would cut open is hidden too.
/// </summary>
/// <remarks>Add it after the camera's <see cref="CameraController"/>, so it looks from where the camera is this frame.</remarks>
public sealed class ViewClearance : Component
{
    /// <summary>What must stay in view: the lead cart first, then the end of the train.</summary>
    public Transform[] targets = [];

    /// <summary>Clearance around each line of sight: half the train's width and a little more.</summary>
    public float radius = 1.2f;

    /// <summary>Where on a target the line of sight ends: the middle of the cart and its riders.</summary>
    public Vector3 targetOffset = new(0f, 0.6f, 0f);

    protected override void LateUpdate()
    {
        var eye = Transform.Position;
        var occluders = ViewOccluder.All(Engine);
        for (var i = 0; i < occluders.Count; i++)
        {
            var occluder = occluders[i];
            var renderers = occluder.renderers;
            if (occluder.hidden.Length != renderers.Length)
            {
                occluder.hidden = new bool[renderers.Length];
            }

            for (var r = 0; r < renderers.Length; r++)
            {
                var renderer = renderers[r];
                if (!renderer.SceneObject.ActiveInHierarchy)
                {
                    continue;
                }

                var inTheWay = InTheWay(eye, renderer.bounds);
                if (inTheWay != occluder.hidden[r])
                {
                    occluder.hidden[r] = inTheWay;
                    renderer.Enabled = !inTheWay;
                }
            }
        }
    }

    private bool InTheWay(Vector3 eye, Bounds box)
    {
        var grown = new Bounds(box.center, box.extents + new Vector3(radius));
        for (var i = 0; i < targets.Length; i++)
        {
            var target = targets[i].TransformPoint(targetOffset);
            if (SegmentMeetsBox(eye, target, grown))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box (slab test).</summary>
    internal static bool SegmentMeetsBox(Vector3 a, Vector3 b, Bounds box)
    {
        var d = b - a;
        var lo = 0f;
        var hi = 1f;
        var min = box.min;
        var max = box.max;
        for (var axis = 0; axis < 3; axis++)
        {
            var origin = a[axis];
            var dir = d[axis];
            if (MathF.Abs(dir) < 1e-9f)
            {
                if (origin < min[axis] || origin > max[axis])
                {
                    return false;
                }

                continue;
            }

            var t1 = (min[axis] - origin) / dir;
            var t2 = (max[axis] - origin) / dir;
            lo = MathF.Max(lo, MathF.Min(t1, t2));
            hi = MathF.Min(hi, MathF.Max(t1, t2));
            if (lo > hi)
            {
                return false;
            }
        }

        return true;
    }
}
