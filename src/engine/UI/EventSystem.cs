using System.Numerics;
using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.UI;

/// <summary>
/// Turns the primary pointer into pointer events on user-interface elements, once a frame before Update. It ray-casts
/// the pointer against every ray-cast target of every shown canvas, front-most first, and sends the events to the
/// hit object or its nearest ancestor with a handler:
/// down (on the press), up and click (to the object the press began on; a click only when the pointer is still over
/// it), drag (to the object that handles drags where the press began, every frame the pointer moves while held, even
/// after it has left that object), and enter and exit (to each object the pointer comes over or leaves, with its
/// children counting as part of it). Hotkeys bound in <see cref="UiBindings"/> click their buttons here too.
/// </summary>
/// <remarks>
/// Front-most is: a canvas with a higher sorting order (equal orders: the later canvas) before a lower one; within a
/// canvas, later in depth-first order (children over their parent, later siblings over earlier ones) first.
/// </remarks>
public sealed class EventSystem : IEngineSystem
{
    private const float DoubleClickSeconds = 0.5f;

    private readonly GameEngine engine;
    private readonly List<Canvas> canvases = [];
    // Sized ahead for deep and crowded screens: grown at the first press on a deep button, they allocated mid-ride.
    private readonly List<RaycastResult> hits = new(32);
    private readonly List<SceneObject> hovered = new(16);
    private readonly PointerEventData synthetic = new();

    // Engine services stay once made, so these are looked up until found and then kept.
    private IReadOnlyList<Canvas>? allCanvases;
    private UiBindings? bindings;

    // The shown canvases as last found: in creation order (the order they are placed in), and their sorting orders
    // in drawing order. Kept while no canvas is made, destroyed, switched, moved under an object or re-sorted.
    private readonly List<Canvas> placingOrder = [];
    private readonly List<int> sortingOrders = [];
    private bool drawOrderKept;
    private int drawOrderChanges;

    private EventSystem(GameEngine engine) => this.engine = engine;

    /// <summary>The event system of the engine that is stepping or building, if it has one.</summary>
    public static EventSystem? Current => GameEngine.Current?.FindService<EventSystem>();

    /// <summary>While off, no pointer events or hotkeys are sent.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The primary pointer as it was last sent to handlers.</summary>
    public PointerEventData PointerData { get; } = new();

    /// <summary>The engine's event system, made and put into the frame loop on first use.</summary>
    public static EventSystem Of(GameEngine engine) => engine.GetService(static e =>
    {
        var system = new EventSystem(e);
        e.AddSystem(FramePhase.BeforeUpdate, system);
        return system;
    });

    /// <summary>Fills <paramref name="results"/> with every ray-cast target under the screen point, front-most first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        results.Clear();
        var all = allCanvases ??= Canvas.AllOf(engine);
        var placed = false;
        if (DrawOrderKept())
        {
            placed = true;
            for (var i = 0; i < placingOrder.Count; i++)
            {
                placed &= placingOrder[i].SyncRootIfChanged();
            }
        }
        else
        {
            Canvas.CollectDrawOrder(all, canvases);
            KeepDrawOrder(all);
        }

        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];

            // When every canvas found nothing changed just now, none need look again.
            var graphics = canvas.ShownGraphics(knownUnchanged: placed);

            // Collecting has just laid the whole canvas out, so a plainly laid out rectangle is tested as it is, along
            // one ray for the canvas, instead of syncing it up to the canvas (twice) for every target.
            var plain = canvas.LaidOutPlainly;
            var cache = canvas.LayoutCache;
            var camera = plain ? cache.EventCamera : canvas.EventCamera;
            var rayReady = false;
            var origin = default(Vector3);
            var direction = default(Vector3);
            for (var g = graphics.Count - 1; g >= 0; g--)
            {
                var graphic = graphics[g];
                if (!graphic.raycastTarget)
                {
                    continue;
                }

                Vector3 world;
                if (plain && !graphic.HasOwnRaycast)
                {
                    if (!rayReady)
                    {
                        (origin, direction) = cache.RayThrough(screenPosition);
                        rayReady = true;
                    }

                    if (!LayoutRectUtility.HitsLaidOut(cache.RectOf(g), cache.TransformOf(g), origin, direction, camera is not null, out world))
                    {
                        continue;
                    }
                }
                else
                {
                    // A ray-cast of a graphic's own may do anything: the canvases behind look for changes again.
                    placed = false;
                    if (!graphic.Raycast(screenPosition, camera))
                    {
                        continue;
                    }

                    LayoutRectUtility.ScreenPointToWorldPointInRectangle(graphic.LayoutRect, screenPosition, camera, out world);
                }

                results.Add(new RaycastResult(graphic.SceneObject, graphic, canvas, screenPosition, world, canvas.sortingOrder, g));
            }
        }
    }

    private bool DrawOrderKept()
    {
        if (!drawOrderKept || drawOrderChanges != engine.LayoutChanges)
        {
            return false;
        }

        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].sortingOrder != sortingOrders[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Remembers the draw order just found. Only canvases at the root are kept track of: one below another object
    /// is shown or hidden with objects that nothing watches.
    /// </summary>
    private void KeepDrawOrder(IReadOnlyList<Canvas> all)
    {
        placingOrder.Clear();
        sortingOrders.Clear();
        drawOrderKept = true;
        for (var i = 0; i < all.Count; i++)
        {
            var canvas = all[i];
            drawOrderKept &= canvas.Transform.Parent is null;
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas)
            {
                placingOrder.Add(canvas);
            }
        }

        for (var i = 0; i < canvases.Count; i++)
        {
            sortingOrders.Add(canvases[i].sortingOrder);
        }

        drawOrderChanges = engine.LayoutChanges;
    }

    /// <summary>The same ray-cast for a pointer's event data (its position).</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results) => RaycastAll(eventData.Position, results);

    /// <summary>Whether any ray-cast target is under the screen point.</summary>
    public bool IsPointerOverUiObject(Vector2 screenPosition)
    {
        RaycastAll(screenPosition, hits);
        var any = hits.Count > 0;
        hits.Clear();
        return any;
    }

    /// <summary>
    /// Clicks an element as a tap on its centre would, through its own down, up and click handlers (so a button that
    /// is not interactable stays unclicked). Only a shown element can be clicked; false if it is not.
    /// </summary>
    public bool Click(SceneObject target)
    {
        if (!target.IsAlive() || !target.ActiveInHierarchy || target.GetComponentInParent<Canvas>() is not { IsActiveAndEnabled: true } canvas)
        {
            return false;
        }

        var data = synthetic;
        var position = target.GetComponent<LayoutRect>() is { } rect
            ? LayoutRectUtility.WorldToScreenPoint(canvas.EventCamera, rect.WorldCenter)
            : Vector2.Zero;
        data.Position = position;
        data.PressPosition = position;
        data.Delta = Vector2.Zero;
        data.Pressed = true;
        data.Dragging = false;
        data.RawPointerPress = target;
        data.PointerEnter = target;
        data.PointerDrag = null;
        data.ClickCount = 1;
        data.ClickTime = engine.Time.Now;

        var press = ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.PointerDown)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        data.PointerPress = press;
        data.Pressed = false;
        ExecuteEvents.Execute(press, data, ExecuteEvents.PointerUp);
        if (press is not null && press == ExecuteEvents.GetEventHandler<IPointerClickHandler>(target))
        {
            ExecuteEvents.Execute(press, data, ExecuteEvents.PointerClick);
        }

        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerEnter = null;
        return true;
    }

    void IEngineSystem.Run(GameEngine stepping)
    {
        if (!Enabled)
        {
            return;
        }

        ProcessPointer();
        bindings ??= engine.FindService<UiBindings>();
        bindings?.ClickHotkeys(this, engine.Input);
    }



    private void ProcessPointer()
    {
        var input = engine.Input;
        var data = PointerData;
        data.Position = input.PointerPosition;
        data.Delta = input.PointerDelta;

        RaycastAll(data.Position, hits);
        var top = hits.Count > 0 ? hits[0] : default;
        hits.Clear();
        data.PointerCurrentRaycast = top;
        var hit = top.SceneObject;

        // Edges are collapsed per frame, so a release and a press can arrive together in either order; the press in
        // progress tells which came first.
        var pressedThisFrame = false;
        if (data.Pressed && input.PointerWentUp)
        {
            Release(hit);
        }

        if (input.PointerWentDown)
        {
            Press(hit, top);
            pressedThisFrame = true;
        }

        if (data.Pressed && !input.PointerHeld)
        {
            Release(hit);
        }

        UpdateHover(hit);

        if (data.Pressed && !pressedThisFrame && data.Delta != Vector2.Zero && data.PointerDrag.IsAlive())
        {
            data.Dragging = true;
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
        }
    }

    private void Press(SceneObject? hit, RaycastResult raycast)
    {
        var data = PointerData;
        if (data.Pressed)
        {
            Release(hit);
        }

        data.Pressed = true;
        data.Dragging = false;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = raycast;
        data.RawPointerPress = hit;

        var press = ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.PointerDown)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        data.PointerPress = press;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
    }

    private void Release(SceneObject? hit)
    {
        var data = PointerData;
        data.Pressed = false;
        var press = data.PointerPress;
        ExecuteEvents.Execute(press, data, ExecuteEvents.PointerUp);

        if (press.IsAlive() && press == ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit))
        {
            var now = engine.Time.Now;
            data.ClickCount = now - data.ClickTime < DoubleClickSeconds ? data.ClickCount + 1 : 1;
            data.ClickTime = now;
            ExecuteEvents.Execute(press, data, ExecuteEvents.PointerClick);
        }

        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
    }

    /// <summary>
    /// Exits what the pointer has left and enters what it has come over, an object counting its children as part of
    /// it. The hovered objects are kept as a chain from the root down, so exits go innermost first and enters
    /// outermost first.
    /// </summary>
    private void UpdateHover(SceneObject? hit)
    {
        var data = PointerData;
        if (hit == data.PointerEnter)
        {
            return;
        }

        data.PointerEnter = hit;
        for (var i = hovered.Count - 1; i >= 0; i--)
        {
            var obj = hovered[i];
            if (hit is not null && !obj.IsDestroyed && hit.Transform.IsChildOf(obj.Transform))
            {
                continue;
            }

            hovered.RemoveAt(i);
            ExecuteEvents.Execute(obj, data, ExecuteEvents.PointerExit);
        }

        var first = hovered.Count;
        for (var t = hit?.Transform; t is not null && !hovered.Contains(t.SceneObject); t = t.Parent)
        {
            hovered.Insert(first, t.SceneObject);
        }

        for (var i = first; i < hovered.Count; i++)
        {
            ExecuteEvents.Execute(hovered[i], data, ExecuteEvents.PointerEnter);
        }
    }
}
