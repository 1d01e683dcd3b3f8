using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Engine.UI;

/// <summary>
/// The root of a user-interface tree. A canvas fits its reference resolution (portrait 1080 x 1920 by default) into
/// the window's portrait viewport (<see cref="CanvasViewport"/>) and places its own rectangle there; every element
/// below it lays out inside that rectangle. A canvas below another canvas is part of that canvas's tree and lays
/// out as an ordinary element.
/// </summary>
/// <remarks>
/// Overlay mode: the canvas's world positions are window pixels from the lower-left corner, with
/// <see cref="ScaleFactor"/> pixels per canvas unit. Camera mode: the canvas lies <see cref="planeDistance"/> in front
/// of <see cref="worldCamera"/>, facing it, at <see cref="CameraWorldScale"/> world units per canvas unit; the canvas
/// makes that camera orthographic and sizes its view to the canvas, so the camera should be one kept for the user
/// interface (facing +z, unrotated, if code converts screen points through it and uses only their x and y).
/// </remarks>
public sealed class Canvas : Component
{
    /// <summary>World units per canvas unit in camera mode: a world offset times 100 is canvas units.</summary>
    public const float CameraWorldScale = 0.01f;

    public CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of camera mode.</summary>
    public Camera? worldCamera;

    /// <summary>How far in front of the camera the canvas lies in camera mode, in world units.</summary>
    public float planeDistance = 10f;

    /// <summary>Canvases draw in ascending order, so a higher one is in front; equal orders keep creation order.</summary>
    public int sortingOrder;

    /// <summary>The canvas's shape and size in canvas units when the window has exactly that shape.</summary>
    public Vector2 referenceResolution = CanvasViewport.DefaultReferenceResolution;

    private static readonly List<Graphic> NoGraphics = [];
    private readonly CanvasLayoutCache layoutCache = new();
    private LayoutRect? layout;

    /// <summary>The canvas's own rectangle.</summary>
    public LayoutRect LayoutRect => layout ??= SceneObject.GetComponent<LayoutRect>() ?? SceneObject.AddComponent<LayoutRect>();

    /// <summary>True for a canvas with no canvas above it: it places itself in the window.</summary>
    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>(includeInactive: true) is null;

    /// <summary>The canvas at the root of this canvas's tree.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { } above)
                {
                    root = above;
                }
            }

            return root;
        }
    }

    /// <summary>True when the canvas is drawn through a camera that exists.</summary>
    public bool IsCameraMode => renderMode == CanvasRenderMode.ScreenSpaceCamera && worldCamera.IsAlive();

    /// <summary>The camera that screen points go through for this canvas, or null where they are world positions already.</summary>
    public Camera? EventCamera => RootCanvas.IsCameraMode ? RootCanvas.worldCamera : null;

    /// <summary>Where the canvas sits in the window, and at what scale.</summary>
    public CanvasViewport Viewport => CanvasViewport.Compute(Engine.Screen.Width, Engine.Screen.Height, RootCanvas.referenceResolution);

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor => Viewport.ScaleFactor;

    /// <summary>The canvas's area in window pixels from the lower-left corner.</summary>
    public Mathematics.Rect PixelRect => Viewport.PixelRect;

    /// <summary>Every live canvas of the engine, enabled or not, in creation order.</summary>
    public static IReadOnlyList<Canvas> AllOf(GameEngine engine) => engine.GetService(static _ => new CanvasList()).Canvases;

    /// <summary>
    /// Fills <paramref name="into"/> with the root canvases that are shown (active and enabled), back to front: the
    /// order they draw in. Each is laid out for the current window first.
    /// </summary>
    public static void CollectDrawOrder(GameEngine engine, List<Canvas> into) => CollectDrawOrder(AllOf(engine), into);

    /// <summary><see cref="CollectDrawOrder(GameEngine, List{Canvas})"/> for a caller that keeps the engine's canvas list.</summary>
    internal static void CollectDrawOrder(IReadOnlyList<Canvas> all, List<Canvas> into)
    {
        into.Clear();
        for (var i = 0; i < all.Count; i++)
        {
            var canvas = all[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            // Insertion keeps creation order among equal sorting orders.
            var at = into.Count;
            while (at > 0 && into[at - 1].sortingOrder > canvas.sortingOrder)
            {
                at--;
            }

            into.Insert(at, canvas);
            canvas.SyncRootIfChanged();
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the graphics this canvas shows, in drawing order (depth first, parents
    /// before children, earlier siblings before later ones), bringing each element's layout up to date on the way.
    /// </summary>
    /// <remarks>
    /// The pass is skipped when nothing it reads has changed since it last ran (<see cref="CanvasLayoutCache"/>): the
    /// user interface is laid out every frame, and mostly stands still.
    /// </remarks>
    public void CollectGraphics(List<Graphic> into)
    {
        into.Clear();
        var graphics = ShownGraphics(knownUnchanged: false);
        for (var i = 0; i < graphics.Count; i++)
        {
            into.Add(graphics[i]);
        }
    }

    /// <summary>
    /// <see cref="CollectGraphics"/> without the copy: the list stays valid until the canvas is collected again.
    /// <paramref name="knownUnchanged"/> is for a caller that has just seen <see cref="SyncRootIfChanged"/> find
    /// nothing changed.
    /// </summary>
    internal List<Graphic> ShownGraphics(bool knownUnchanged)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return NoGraphics;
        }

        var cache = layoutCache;
        if (!knownUnchanged && !cache.Unchanged(this))
        {
            cache.Begin(this);
            var plain = Collect(SceneObject, cache, LayoutRect.Parent?.Rect ?? default);
            cache.Finish(this, plain);
        }

        return cache.Graphics;
    }

    /// <summary>Places the canvas for the window unless nothing its layout reads has changed; true if nothing had.</summary>
    internal bool SyncRootIfChanged()
    {
        if (layoutCache.Unchanged(this))
        {
            return true;
        }

        LayoutRect.Sync();
        return false;
    }

    /// <summary>
    /// True while the last <see cref="CollectGraphics"/> left every collected graphic's rectangle as its own
    /// <see cref="LayoutRect.Sync"/> would: then ray-casts may use the rectangles as they are, without syncing each
    /// up to the canvas again.
    /// </summary>
    internal bool LaidOutPlainly => layoutCache.Plain;

    /// <summary>What the last <see cref="CollectGraphics"/> found, for ray-casts made straight after it.</summary>
    internal CanvasLayoutCache LayoutCache => layoutCache;

    protected internal override void Awake()
    {
        LayoutRect.DrivingCanvas = this;
        var list = Engine.GetService(static _ => new CanvasList()).Canvases;
        list.Add(this);

        // Switching the canvas on or off, or moving it under another object, changes which canvases draw.
        Transform.layoutWatched = true;
        CanvasLayoutCache.NoteChange(this);
        EventSystem.Of(Engine);
    }

    protected internal override void OnDestroy()
    {
        CanvasLayoutCache.NoteChange(this);
        Engine.FindService<CanvasList>()?.Canvases.Remove(this);
        if (layout is not null && layout.DrivingCanvas == this)
        {
            layout.DrivingCanvas = null;
        }
    }

    /// <summary>Places the canvas's own rectangle for the current window; a no-op for a canvas below another.</summary>
    internal void ApplyRoot(LayoutRect rect)
    {
        var screen = Engine.Screen;
        var fit = CanvasViewport.Compute(screen.Width, screen.Height, referenceResolution);
        var size = fit.CanvasSize;
        rect.SetDrivenSize(size);
        var pivot = rect.RawPivot;

        Vector3 position;
        Quaternion rotation;
        float worldScale;
        if (IsCameraMode)
        {
            var camera = worldCamera!;
            camera.orthographic = true;
            camera.orthographicSize = 0.5f * screen.Height / fit.ScaleFactor * CameraWorldScale;
            rotation = camera.Transform.Rotation;

            // The camera looks at the window's centre; the viewport's centre may sit half a pixel off it.
            var screenCentre = new Vector2(screen.Width * 0.5f, screen.Height * 0.5f);
            var offset = (((fit.PixelRect.Center - screenCentre) / fit.ScaleFactor) + ((pivot - new Vector2(0.5f)) * size)) * CameraWorldScale;
            position = camera.Transform.Position + Vector3.Transform(new Vector3(offset, planeDistance), rotation);
            worldScale = CameraWorldScale;
        }
        else
        {
            var area = fit.PixelRect;
            position = new Vector3(area.X + (pivot.X * area.Width), area.Y + (pivot.Y * area.Height), 0f);
            rotation = Quaternion.Identity;
            worldScale = fit.ScaleFactor;
        }

        Place(position, rotation, worldScale);
    }

    private void Place(Vector3 position, Quaternion rotation, float worldScale)
    {
        var t = Transform;
        Vector3 localPosition;
        Quaternion localRotation;
        Vector3 localScale;
        if (t.Parent is null)
        {
            localPosition = position;
            localRotation = rotation;
            localScale = new Vector3(worldScale, worldScale, worldScale);
        }
        else
        {
            localPosition = t.Parent.InverseTransformPoint(position);
            localRotation = Quaternion.Inverse(t.Parent.Rotation) * rotation;
            var parentScale = t.Parent.LossyScale;
            localScale = new Vector3(worldScale / parentScale.X, worldScale / parentScale.Y, worldScale / parentScale.Z);
        }

        // Writing only what changed keeps the whole tree's cached world poses valid from frame to frame.
        if (t.LocalPosition != localPosition)
        {
            t.LocalPosition = localPosition;
        }

        if (t.LocalScale != localScale)
        {
            t.LocalScale = localScale;
        }

        if (MathF.Abs(Quaternion.Dot(t.LocalRotation, localRotation)) < 0.9999999f)
        {
            t.LocalRotation = localRotation;
        }
    }

    /// <summary>
    /// One object of the walk: its parent is active in the hierarchy and up to date, with <paramref name="parentRect"/>
    /// the parent's rectangle (the default one when it has none), so each element syncs once with no walk upwards.
    /// Returns false when the walk met a rectangle that a sync of its own would lay out differently: one destroyed but
    /// not yet removed, or a graphic's object without one.
    /// </summary>
    private static bool Collect(SceneObject obj, CanvasLayoutCache cache, Rect parentRect)
    {
        var into = cache.Graphics;
        var plain = true;
        var childParentRect = default(Rect);
        var hasRect = false;
        var hasGraphic = false;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutRect rect)
            {
                plain &= !rect.IsDestroyed;
                rect.SyncUnder(parentRect);

                // Children see the first rectangle, as their parent lookup does.
                if (!hasRect)
                {
                    hasRect = true;
                    childParentRect = rect.RectAsSynced;
                }
            }
            else if (components[i] is Graphic graphic && graphic.IsActiveAndEnabled)
            {
                into.Add(graphic);
                hasGraphic = true;
            }
        }

        plain &= hasRect || !hasGraphic;
        obj.Transform.layoutWatched = true;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            // A child switched off is watched too: switching it on changes the layout.
            var child = children[i];
            child.layoutWatched = true;
            if (child.SceneObject.ActiveSelf)
            {
                plain &= Collect(child.SceneObject, cache, childParentRect);
            }
        }

        return plain;
    }

    private sealed class CanvasList
    {
        public List<Canvas> Canvases { get; } = [];
    }
}
