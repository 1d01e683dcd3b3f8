using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.UI;

/// <summary>
/// The rectangle of a user-interface element, laid out inside its parent's rectangle. The element's pose stays its
/// <see cref="Transform"/>'s: the rectangle turns its anchors, pivot and anchored position into the transform's local
/// x and y (local z, rotation and scale are the transform's own), and reads them back when something else moves the
/// transform. So writing a world position moves the anchored position with it, and when the parent rectangle changes
/// size (a new window size) the element keeps its anchored position and size delta, as designers expect.
/// </summary>
/// <remarks>
/// Units are the parent's local units: canvas units under a canvas. The anchors are fractions of the parent
/// rectangle; the element's size is the distance between its anchor points plus <see cref="SizeDelta"/>, and
/// <see cref="AnchoredPosition"/> is the offset of its pivot from the anchor reference point (the anchors' span
/// interpolated at the pivot). An element whose parent has no layout rectangle lays out against an empty rectangle at
/// the parent's origin.
/// </remarks>
public sealed class LayoutRect : Component
{
    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Vector2 sizeDeltaValue = new(100f, 100f);
    private Vector2 anchoredPositionValue;
    private bool synced;

    // The local x and y this rectangle last wrote to, or adopted from, its transform; any other value there means the
    // transform was moved from outside since.
    private Vector2 knownLocal;
    private Rect appliedParentRect;
    private Canvas? drivingCanvas;

    // Every change of the rectangle's own state (anchors, pivot, size, anchored position, the parent rectangle it was
    // laid out in, the local position it knows) is counted, as is its making and destroying: canvases keep their
    // layout while nothing changes (see CanvasLayoutCache). Its joining an object is counted where it joins.

    /// <summary>The lower-left anchor, as fractions of the parent rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => Synced().anchorMinValue;
        set => Change(ref anchorMinValue, value);
    }

    /// <summary>The upper-right anchor, as fractions of the parent rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => Synced().anchorMaxValue;
        set => Change(ref anchorMaxValue, value);
    }

    /// <summary>The point the element is placed, rotated and scaled about, as fractions of its own rectangle.</summary>
    public Vector2 Pivot
    {
        get => Synced().pivotValue;
        set => Change(ref pivotValue, value);
    }

    /// <summary>The size beyond the distance between the anchor points (the whole size when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => Synced().sizeDeltaValue;
        set
        {
            if (IsDrivenByCanvas)
            {
                return;
            }

            Change(ref sizeDeltaValue, value);
        }
    }

    /// <summary>The offset of the pivot from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get => Synced().anchoredPositionValue;
        set
        {
            Sync();
            anchoredPositionValue = value;

            // Moving an element inside its parent leaves every layout as it was (its own rectangle and its children's
            // are relative to it), so this is the one change that lets canvases keep their layouts; an element moved
            // every frame (a bobbing hint, a joystick's knob) would otherwise have its canvas laid out every frame. A
            // canvas's own rectangle is not moved for good, though: the window places it again.
            if (IsDrivenByCanvas)
            {
                CanvasLayoutCache.NoteChange(this);
                Apply();
            }
            else
            {
                WriteLocal(ReferenceIn(appliedParentRect) + anchoredPositionValue, layoutChange: false);
            }
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get
        {
            Sync();
            return anchoredPositionValue - (sizeDeltaValue * pivotValue);
        }

        set
        {
            Sync();
            var max = anchoredPositionValue + (sizeDeltaValue * (Vector2.One - pivotValue));
            SetOffsets(value, max);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get
        {
            Sync();
            return anchoredPositionValue + (sizeDeltaValue * (Vector2.One - pivotValue));
        }

        set
        {
            Sync();
            var min = anchoredPositionValue - (sizeDeltaValue * pivotValue);
            SetOffsets(min, value);
        }
    }

    /// <summary>The resolved rectangle in the element's own local units, relative to its pivot.</summary>
    public Rect Rect
    {
        get
        {
            Sync();
            var size = SizeIn(appliedParentRect);
            return new Rect(-pivotValue.X * size.X, -pivotValue.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The layout rectangle of the parent object, if it has one.</summary>
    public LayoutRect? Parent => Transform.Parent?.SceneObject.GetComponent<LayoutRect>();

    /// <summary>The rectangle's centre in world space.</summary>
    public Vector3 WorldCenter
    {
        get
        {
            var r = Rect;
            return Transform.TransformPoint(new Vector3(r.Center, 0f));
        }
    }

    /// <summary>A canvas at the root of a tree sets this rectangle's size and pose from the window.</summary>
    internal Canvas? DrivingCanvas
    {
        get => drivingCanvas;
        set
        {
            drivingCanvas = value;
            CanvasLayoutCache.NoteChange(this);
        }
    }

    private bool IsDrivenByCanvas => DrivingCanvas is { } canvas && !canvas.IsDestroyed && canvas.IsRootCanvas;

    /// <summary>Sets both anchors at once (one layout instead of two).</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        Sync();
        CanvasLayoutCache.NoteChange(this);
        anchorMinValue = min;
        anchorMaxValue = max;
        Apply();
    }

    /// <summary>Stretches the element over its whole parent: anchors at the corners, no offsets.</summary>
    public void Stretch()
    {
        Sync();
        CanvasLayoutCache.NoteChange(this);
        anchorMinValue = Vector2.Zero;
        anchorMaxValue = Vector2.One;
        sizeDeltaValue = Vector2.Zero;
        anchoredPositionValue = Vector2.Zero;
        Apply();
    }

    /// <summary>The four corners in the element's local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners need a span of at least four.", nameof(corners));
        }

        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var toWorld = Transform.LocalToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], toWorld);
        }
    }

    protected internal override void OnDestroy() => CanvasLayoutCache.NoteChange(this);

    /// <summary>Brings the rectangle up to date with its parent and its transform; the getters do this themselves.</summary>
    public void Sync()
    {
        if (IsDrivenByCanvas)
        {
            DrivingCanvas!.ApplyRoot(this);
        }

        SyncTo(Parent?.Rect ?? default);
    }

    /// <summary>
    /// <see cref="Sync"/> for a pass that has just brought the parent up to date and knows its rectangle (the default
    /// one when the parent has no <see cref="LayoutRect"/>): spares every element a walk up to its canvas.
    /// </summary>
    internal void SyncUnder(Rect parentRect)
    {
        if (IsDrivenByCanvas)
        {
            DrivingCanvas!.ApplyRoot(this);
        }

        SyncTo(parentRect);
    }

    /// <summary>The local rectangle as of the last sync, without syncing again.</summary>
    internal Rect RectAsSynced
    {
        get
        {
            var size = SizeIn(appliedParentRect);
            return new Rect(-pivotValue.X * size.X, -pivotValue.Y * size.Y, size.X, size.Y);
        }
    }

    private void SyncTo(Rect parentRect)
    {
        var local = LocalXY();
        if (!synced)
        {
            synced = true;
            CanvasLayoutCache.NoteChange(this);
            anchoredPositionValue = local - ReferenceIn(parentRect);
            knownLocal = local;
        }
        else if (local != knownLocal)
        {
            CanvasLayoutCache.NoteChange(this);
            anchoredPositionValue = local - ReferenceIn(parentRect);
            knownLocal = local;
        }
        else if (parentRect != appliedParentRect)
        {
            CanvasLayoutCache.NoteChange(this);
            WriteLocal(ReferenceIn(parentRect) + anchoredPositionValue);
        }

        appliedParentRect = parentRect;
    }

    /// <summary>Sets the size a root canvas gives this rectangle, without a layout of its own.</summary>
    internal void SetDrivenSize(Vector2 size)
    {
        if (size != sizeDeltaValue)
        {
            CanvasLayoutCache.NoteChange(this);
        }

        sizeDeltaValue = size;
    }

    /// <summary>The pivot as stored, for the canvas that is placing this rectangle (no sync, which would recurse).</summary>
    internal Vector2 RawPivot => pivotValue;

    private LayoutRect Synced()
    {
        Sync();
        return this;
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        Sync();

        // Writing the same value again, as a joystick does with its knob every frame, leaves cached layouts valid.
        if (field != value)
        {
            CanvasLayoutCache.NoteChange(this);
        }

        field = value;
        Apply();
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        CanvasLayoutCache.NoteChange(this);
        sizeDeltaValue = max - min;
        anchoredPositionValue = min + (sizeDeltaValue * pivotValue);
        Apply();
    }

    private void Apply() => WriteLocal(ReferenceIn(appliedParentRect) + anchoredPositionValue);

    private Vector2 SizeIn(Rect parentRect) => ((anchorMaxValue - anchorMinValue) * parentRect.Size) + sizeDeltaValue;

    private Vector2 ReferenceIn(Rect parentRect)
    {
        var min = parentRect.Position + (anchorMinValue * parentRect.Size);
        var max = parentRect.Position + (anchorMaxValue * parentRect.Size);
        return min + ((max - min) * pivotValue);
    }

    private Vector2 LocalXY()
    {
        var p = Transform.LocalPosition;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Moves the transform to where the layout puts it; without <paramref name="layoutChange"/> the move is known to
    /// leave every layout as it was, and is not counted as a change to one.
    /// </summary>
    private void WriteLocal(Vector2 xy, bool layoutChange = true)
    {
        // Only a real change touches the transform: every write marks its whole subtree's world poses dirty.
        var t = Transform;
        var p = t.LocalPosition;
        if (p.X != xy.X || p.Y != xy.Y)
        {
            var watched = t.layoutWatched;
            t.layoutWatched &= layoutChange;
            t.LocalPosition = new Vector3(xy.X, xy.Y, p.Z);
            t.layoutWatched = watched;
        }

        if (layoutChange && xy != knownLocal)
        {
            CanvasLayoutCache.NoteChange(this);
        }

        knownLocal = xy;
    }
}
