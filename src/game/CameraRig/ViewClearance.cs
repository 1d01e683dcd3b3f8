using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Game.CameraRig;

/// <summary>
/// Keeps the camera's view of the train clear: after the camera has moved, every <see cref="ViewOccluder"/> renderer
/// whose mesh's box comes within <see cref="radius"/> (or the occluder's own margin) of a line from the camera to one of
/// the <see cref="targets"/> is moved to <see cref="HiddenLayer"/>, which the camera leaves out, for as long as it is in
/// the way. The line starts at the camera, so whatever the near plane would cut open is hidden too.
/// </summary>
/// <remarks>
/// Add it after the camera's <see cref="CameraController"/>, so it looks from where the camera is this frame. The
/// occluders are sorted into squares of the ground as they appear, so a frame looks only at those near the camera and
/// the train, however long the track has grown.
/// </remarks>
public sealed class ViewClearance : Component
{
    /// <summary>Side of the ground squares the occluders are sorted into.</summary>
    public const float CellSize = 16f;

    /// <summary>
    /// The layer an occluder's renderer is moved to while it is in the way; the game camera's culling mask leaves it
    /// out. A layer rather than the renderer's enabled flag, which runs the component's enable and disable machinery.
    /// </summary>
    public const int HiddenLayer = 30;

    /// <summary>What must stay in view: the lead cart first, then the end of the train.</summary>
    public Transform[] targets = [];

    /// <summary>Clearance around each line of sight: half the train's width and a little more.</summary>
    public float radius = 1.2f;

    /// <summary>Where on a target the line of sight ends: the middle of the cart and its riders.</summary>
    public Vector3 targetOffset = new(0f, 0.6f, 0f);

    // Squares are filed as the track reaches them, mid-ride: their lists are made with the clearance, enough for a
    // level's track (a ride of a few hundred units crosses some tens of squares) with room for a support every unit.
    private const int CellCapacity = 32;
    private const int SpareCellCount = 64;

    // Both square numbers packed in one long: a dictionary keyed by a tuple is compiled by the JIT when the first level
    // starts, one keyed by long comes precompiled with the runtime.
    private readonly Dictionary<long, List<ViewOccluder>> cells = new(2 * SpareCellCount);
    private readonly Stack<List<ViewOccluder>> spareCells = MakeSpareCells();
    private readonly List<ViewOccluder> hiddenNow = new(64);
    private int frame;

    // The engine's registry of new occluders, looked up once rather than every frame.
    private ViewOccluder.Registry? registry;

    protected override void LateUpdate()
    {
        TakeInNew();
        frame++;
        var eye = Transform.Position;
        var lo = new Vector2(eye.X, eye.Z);
        var hi = lo;

        // Where each sight line ends, found once a frame rather than for every mesh it is tested against.
        Span<Vector3> sightEnds = stackalloc Vector3[targets.Length];
        for (var i = 0; i < targets.Length; i++)
        {
            var target = targets[i].Position;
            lo = Vector2.Min(lo, new Vector2(target.X, target.Z));
            hi = Vector2.Max(hi, new Vector2(target.X, target.Z));
            sightEnds[i] = targets[i].TransformPoint(targetOffset);
        }

        // What was hidden is looked at again first, wherever it is now from the camera.
        for (var i = hiddenNow.Count - 1; i >= 0; i--)
        {
            var occluder = hiddenNow[i];
            hiddenNow.RemoveAt(i);
            Check(occluder, eye, sightEnds, lo, hi);
        }

        // Each occluder is filed in every square it reaches over, so the squares the sight lines cross are enough.
        var pad = radius + 1f;
        var (x0, z0) = Cell(lo.X - pad, lo.Y - pad);
        var (x1, z1) = Cell(hi.X + pad, hi.Y + pad);
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                if (!cells.TryGetValue(Key(x, z), out var list))
                {
                    continue;
                }

                for (var i = 0; i < list.Count; i++)
                {
                    Check(list[i], eye, sightEnds, lo, hi);
                }
            }
        }
    }

    private void TakeInNew()
    {
        var added = (registry ??= ViewOccluder.Of(Engine)).Added;
        for (var i = 0; i < added.Count; i++)
        {
            var occluder = added[i];
            if (occluder.IsDestroyed)
            {
                continue;
            }

            var renderers = occluder.renderers;
            occluder.SizeForRenderers();
            Array.Clear(occluder.hidden);
            for (var r = 0; r < renderers.Length; r++)
            {
                occluder.filters[r] = renderers[r].SceneObject.GetComponent<MeshFilter>();
                occluder.layers[r] = renderers[r].SceneObject.Layer;
            }

            // An occluder that reaches over several squares is filed in each.
            var at = occluder.Transform.Position;
            var (x0, z0) = Cell(at.X - occluder.reach, at.Z - occluder.reach);
            var (x1, z1) = Cell(at.X + occluder.reach, at.Z + occluder.reach);
            for (var x = x0; x <= x1; x++)
            {
                for (var z = z0; z <= z1; z++)
                {
                    if (!cells.TryGetValue(Key(x, z), out var list))
                    {
                        cells[Key(x, z)] = list = spareCells.TryPop(out var spare) ? spare : new List<ViewOccluder>(CellCapacity);
                    }

                    list.Add(occluder);
                }
            }
        }

        added.Clear();
    }

    private void Check(ViewOccluder occluder, Vector3 eye, ReadOnlySpan<Vector3> sightEnds, Vector2 lo, Vector2 hi)
    {
        if (occluder.IsDestroyed || occluder.checkedFrame == frame)
        {
            return;
        }

        occluder.checkedFrame = frame;
        var margin = occluder.margin ?? radius;
        var at = occluder.Transform.Position;
        var near = occluder.reach + margin;
        var far = at.X < lo.X - near || at.X > hi.X + near || at.Z < lo.Y - near || at.Z > hi.Y + near;

        // Out of reach of every sight line and nothing of it hidden: nothing to look at or give back. Most of the
        // occluders in the squares looked at are such.
        if (far && !occluder.anyHidden)
        {
            return;
        }

        var renderers = occluder.renderers;
        var anyHidden = false;
        var stillHidden = false;
        for (var r = 0; r < renderers.Length; r++)
        {
            var renderer = renderers[r];
            if (!renderer.SceneObject.ActiveInHierarchy || occluder.filters[r]?.SharedMesh is not { } mesh)
            {
                // Left as it is: one hidden and then switched off is given back once it is on again.
                stillHidden |= occluder.hidden[r];
                continue;
            }

            var inTheWay = !far && InTheWay(eye, sightEnds, renderer.Transform, mesh.Bounds, margin);
            if (inTheWay != occluder.hidden[r])
            {
                occluder.hidden[r] = inTheWay;
                renderer.SceneObject.Layer = inTheWay ? HiddenLayer : occluder.layers[r];
            }

            anyHidden |= inTheWay;
        }

        occluder.anyHidden = anyHidden || stillHidden;
        if (anyHidden)
        {
            hiddenNow.Add(occluder);
        }
    }

    /// <summary>Tested in the mesh's own space, so a long platform turned across the world's axes is not taken for its world box.</summary>
    private static bool InTheWay(Vector3 eye, ReadOnlySpan<Vector3> sightEnds, Transform at, Bounds local, float margin)
    {
        var toLocal = at.WorldToLocalMatrix;
        var scale = at.LossyScale;
        var grown = new Bounds(local.Center, local.Extents + new Vector3(margin / scale.X, margin / scale.Y, margin / scale.Z));
        var from = Vector3.Transform(eye, toLocal);
        for (var i = 0; i < sightEnds.Length; i++)
        {
            var target = Vector3.Transform(sightEnds[i], toLocal);
            if (SegmentMeetsBox(from, target, grown))
            {
                return true;
            }
        }

        return false;
    }

    private static Stack<List<ViewOccluder>> MakeSpareCells()
    {
        var spare = new Stack<List<ViewOccluder>>(SpareCellCount);
        for (var i = 0; i < SpareCellCount; i++)
        {
            spare.Push(new List<ViewOccluder>(CellCapacity));
        }

        return spare;
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private static (int X, int Z) Cell(float x, float z) => ((int)MathF.Floor(x / CellSize), (int)MathF.Floor(z / CellSize));

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box (slab test).</summary>
    /// <remarks>
    /// The three axes written out rather than looped over by index: the vector's indexer is a call with a range check
    /// that the JIT keeps, and this runs for every mesh near a sight line every frame. The axes go in the same order
    /// with the same arithmetic, so the answers are those of the loop.
    /// </remarks>
    internal static bool SegmentMeetsBox(Vector3 a, Vector3 b, Bounds box)
    {
        var d = b - a;
        var lo = 0f;
        var hi = 1f;
        var min = box.Min;
        var max = box.Max;
        return Slab(a.X, d.X, min.X, max.X, ref lo, ref hi)
            && Slab(a.Y, d.Y, min.Y, max.Y, ref lo, ref hi)
            && Slab(a.Z, d.Z, min.Z, max.Z, ref lo, ref hi);
    }

    /// <summary>Narrows the segment's span [lo, hi] to one axis's slab; false once nothing of it is left.</summary>
    private static bool Slab(float origin, float dir, float min, float max, ref float lo, ref float hi)
    {
        if (MathF.Abs(dir) < 1e-9f)
        {
            return !(origin < min || origin > max);
        }

        var t1 = (min - origin) / dir;
        var t2 = (max - origin) / dir;
        lo = MathF.Max(lo, MathF.Min(t1, t2));
        hi = MathF.Min(hi, MathF.Max(t1, t2));

        // Written as the negation so that a NaN goes on to the next axis, as it always has.
        return !(lo > hi);
    }
}
