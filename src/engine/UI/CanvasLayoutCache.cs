using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Platform;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Engine.UI;

/// <summary>
/// What a root canvas's layout pass read the last time it ran, so that the next pass can tell, without walking the
/// tree, that it would change nothing and collect the same graphics: then it is skipped. A layout pass is a fixed
/// point (a second pass straight after the first writes nothing), so if nothing it reads has changed, running it again
/// is a no-op.
/// </summary>
/// <remarks>
/// Inside the tree, the pass reads each object's children, active flag, local x and y, and its rectangles, graphics
/// and canvases (which, in order, and whether enabled). The pass marks every object it meets as watched, and a change
/// to any of those on a watched object moves the engine's layout-change count on, as does any change of a
/// rectangle's own state, and any rectangle, graphic or canvas added or destroyed. A turning or pulsing element changes
/// no layout (only ray-casts, which read the world poses afresh every time). From outside the tree the pass reads the
/// window's size, the canvas's fields and own pose, and its camera: those are compared here. A canvas below another
/// object is never kept, as its pass reads above it; nor a pass that met a rectangle destroyed but not yet removed.
/// </remarks>
internal sealed class CanvasLayoutCache
{
    private readonly List<LayoutRect> rects = [];
    private readonly List<Transform> transforms = [];
    private bool recorded;
    private bool sized;
    private int changes;

    // What the pass read from outside the tree, and the objects it read it from (which stay the same objects: an
    // engine keeps its screen, an object its transform, a component its object).
    private ScreenModel? screen;
    private Transform? canvasTransform;
    private Camera? worldCamera;
    private SceneObject? cameraObject;
    private int screenWidth;
    private int screenHeight;
    private CanvasRenderMode renderMode;
    private bool cameraMode;
    private float planeDistance;
    private Vector2 referenceResolution;
    private Vector3 localPosition;
    private Quaternion localRotation;
    private Vector3 localScale;
    private Lens lens;

    // The last ray through the camera, for the screen point it went through.
    private bool rayKept;
    private Vector2 rayPoint;
    private Vector3 rayOrigin;
    private Vector3 rayDirection;

    /// <summary>The graphics the last pass collected, in drawing order.</summary>
    public List<Graphic> Graphics { get; } = [];

    /// <summary>
    /// The last pass was kept: every rectangle it met is as that rectangle's own sync would leave it (see
    /// <see cref="Canvas.LaidOutPlainly"/>), and <see cref="RectOf"/>, <see cref="TransformOf"/> and
    /// <see cref="EventCamera"/> hold while <see cref="Unchanged"/> does.
    /// </summary>
    public bool Plain => recorded;

    /// <summary>The camera screen points go through, as of the kept pass.</summary>
    public Camera? EventCamera => cameraMode ? worldCamera : null;

    /// <summary>
    /// Counts a change of <paramref name="part"/> that could change a layout in its engine. A part not yet on an
    /// object counts nothing: its joining one is counted then.
    /// </summary>
    public static void NoteChange(Component part)
    {
        if (part.SceneObject is { } obj)
        {
            obj.Engine.NoteLayoutChange();
        }
    }

    /// <summary>The rectangle of the graphic at <paramref name="index"/> of <see cref="Graphics"/>, as of the kept pass.</summary>
    public LayoutRect RectOf(int index) => rects[index];

    /// <summary>That rectangle's transform.</summary>
    public Transform TransformOf(int index) => transforms[index];

    /// <summary>Starts a pass: forgets the last one and empties <see cref="Graphics"/> for this one to fill.</summary>
    public void Begin(Canvas canvas)
    {
        if (!sized)
        {
            sized = true;

            // Sized once for every graphic below the canvas, shown or not, so that a part of the screen shown later
            // in the scene (the joystick, once the ride starts) grows no list mid-play.
            var all = CountGraphics(canvas.Transform);
            Graphics.Capacity = all;
            rects.Capacity = all;
            transforms.Capacity = all;
        }

        recorded = false;
        rayKept = false;
        Graphics.Clear();
        rects.Clear();
        transforms.Clear();
    }

    private static int CountGraphics(Transform t)
    {
        var count = 0;
        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic)
            {
                count++;
            }
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            count += CountGraphics(children[i]);
        }

        return count;
    }

    /// <summary>Ends a pass; <paramref name="plain"/> is false when it met a rectangle that a sync of its own would lay out again.</summary>
    public void Finish(Canvas canvas, bool plain)
    {
        if (!plain || canvas.Transform.Parent is not null)
        {
            return;
        }

        // A plain pass found a live rectangle on every graphic's object, so none is added here.
        for (var i = 0; i < Graphics.Count; i++)
        {
            var rect = Graphics[i].LayoutRect;
            rects.Add(rect);
            transforms.Add(rect.Transform);
        }

        screen = canvas.Engine.Screen;
        canvasTransform = canvas.Transform;
        worldCamera = canvas.worldCamera;
        cameraObject = worldCamera?.SceneObject;
        screenWidth = screen.Width;
        screenHeight = screen.Height;
        renderMode = canvas.renderMode;
        cameraMode = canvas.IsCameraMode;
        planeDistance = canvas.planeDistance;
        referenceResolution = canvas.referenceResolution;
        localPosition = canvasTransform.LocalPosition;
        localRotation = canvasTransform.LocalRotation;
        localScale = canvasTransform.LocalScale;
        lens = cameraMode ? Lens.Of(worldCamera!) : default;
        changes = canvas.Engine.LayoutChanges;
        recorded = true;
    }

    /// <summary>Whether a pass now would change nothing and collect <see cref="Graphics"/> again.</summary>
    public bool Unchanged(Canvas canvas)
    {
        if (!recorded || changes != canvas.Engine.LayoutChanges)
        {
            return false;
        }

        var t = canvasTransform!;
        if (t.Parent is not null
            || screen!.Width != screenWidth
            || screen.Height != screenHeight
            || canvas.renderMode != renderMode
            || canvas.worldCamera != worldCamera
            || canvas.planeDistance != planeDistance
            || canvas.referenceResolution != referenceResolution
            || t.LocalPosition != localPosition
            || t.LocalRotation != localRotation
            || t.LocalScale != localScale)
        {
            return false;
        }

        // As the canvas's camera mode reads it: a live camera, in camera mode.
        var camera = worldCamera;
        var nowCameraMode = renderMode == CanvasRenderMode.ScreenSpaceCamera && camera is not null && !camera.IsDestroyed && !cameraObject!.IsDestroyed;
        return nowCameraMode == cameraMode && (!cameraMode || Lens.Of(camera!) == lens);
    }

    /// <summary>The ray through a screen point for this canvas (see <see cref="LayoutRectUtility.Ray"/>); call while <see cref="Plain"/>.</summary>
    public (Vector3 Origin, Vector3 Direction) RayThrough(Vector2 point)
    {
        if (!cameraMode)
        {
            return LayoutRectUtility.Ray(point, null);
        }

        // Kept while the camera and the window are as the kept pass found them, which Unchanged has checked.
        if (!rayKept || !SameBits(point, rayPoint))
        {
            (rayOrigin, rayDirection) = LayoutRectUtility.Ray(point, worldCamera);
            rayPoint = point;
            rayKept = true;
        }

        return (rayOrigin, rayDirection);
    }

    private static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    /// <summary>The camera as placing the canvas and casting rays through it read it (the placement sets the projection, so a change from elsewhere is put back).</summary>
    private readonly record struct Lens(Vector3 Position, Quaternion Rotation, bool Orthographic, float OrthographicSize, float FieldOfView, float Near, float Far)
    {
        public static Lens Of(Camera camera)
        {
            var t = camera.Transform;
            return new Lens(t.Position, t.Rotation, camera.orthographic, camera.orthographicSize, camera.fieldOfView, camera.nearClipPlane, camera.farClipPlane);
        }
    }
}
