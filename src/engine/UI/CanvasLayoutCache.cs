using System.Numerics;
using Tracklayer.Engine.Core;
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
/// to any of those on a watched object moves <see cref="Transform.LayoutChanges"/> on, as does any change of a
/// rectangle's own state, and any rectangle, graphic or canvas made or destroyed. A turning or pulsing element changes
/// no layout (only ray-casts, which read the world poses afresh every time). From outside the tree the pass reads the
/// window's size, the canvas's fields and own pose, and its camera: those are compared here. A canvas below another
/// object is never kept, as its pass reads above it; nor a pass that met a rectangle destroyed but not yet removed.
/// </remarks>
internal sealed class CanvasLayoutCache
{
    private bool recorded;
    private int changes;
    private Root root;

    /// <summary>Counts a change that could change a layout (see <see cref="Transform.LayoutChanges"/>).</summary>
    public static void NoteChange() => Transform.NoteLayoutChange();

    /// <summary>The graphics the last pass collected, in drawing order.</summary>
    public List<Graphic> Graphics { get; } = [];

    /// <summary>
    /// The last pass was kept: every rectangle it met is as that rectangle's own sync would leave it (see
    /// <see cref="Canvas.LaidOutPlainly"/>).
    /// </summary>
    public bool Plain => recorded;

    /// <summary>Starts a pass: forgets the last one and empties <see cref="Graphics"/> for this one to fill.</summary>
    public void Begin()
    {
        recorded = false;
        Graphics.Clear();
    }

    /// <summary>Ends a pass; <paramref name="plain"/> is false when it met a rectangle that a sync of its own would lay out again.</summary>
    public void Finish(Canvas canvas, bool plain)
    {
        if (!plain || canvas.Transform.Parent is not null)
        {
            return;
        }

        root = Root.Of(canvas);
        changes = Transform.LayoutChanges;
        recorded = true;
    }

    /// <summary>Whether a pass now would change nothing and collect <see cref="Graphics"/> again.</summary>
    public bool Unchanged(Canvas canvas) =>
        recorded && changes == Transform.LayoutChanges && canvas.Transform.Parent is null && Root.Of(canvas) == root;

    /// <summary>
    /// What placing the canvas reads from outside its tree: the window, the canvas's fields and own pose, and the
    /// camera's pose and projection (which the placement sets, so a change from elsewhere is put back).
    /// </summary>
    private readonly record struct Root(
        int ScreenWidth,
        int ScreenHeight,
        CanvasRenderMode RenderMode,
        Camera? WorldCamera,
        bool CameraMode,
        float PlaneDistance,
        Vector2 ReferenceResolution,
        Vector3 LocalPosition,
        Quaternion LocalRotation,
        Vector3 LocalScale,
        Vector3 CameraPosition,
        Quaternion CameraRotation,
        bool CameraOrthographic,
        float CameraOrthographicSize)
    {
        public static Root Of(Canvas canvas)
        {
            var screen = canvas.Engine.Screen;
            var t = canvas.Transform;
            var cameraMode = canvas.IsCameraMode;
            var camera = cameraMode ? canvas.worldCamera : null;
            return new Root(
                screen.Width,
                screen.Height,
                canvas.renderMode,
                canvas.worldCamera,
                cameraMode,
                canvas.planeDistance,
                canvas.referenceResolution,
                t.LocalPosition,
                t.LocalRotation,
                t.LocalScale,
                camera?.Transform.Position ?? default,
                camera?.Transform.Rotation ?? default,
                camera?.orthographic ?? false,
                camera?.orthographicSize ?? 0f);
        }
    }
}
