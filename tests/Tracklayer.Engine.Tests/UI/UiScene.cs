using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.UI;

namespace Tracklayer.Engine.Tests.UI;

/// <summary>An engine with one canvas on a 540 x 960 window (half a pixel per canvas unit), and helpers to fill it.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(CanvasRenderMode mode = CanvasRenderMode.ScreenSpaceOverlay)
    {
        Engine = new GameEngine();
        if (mode == CanvasRenderMode.ScreenSpaceCamera)
        {
            // A user-interface camera: unrotated, 10 units behind the canvas plane at z = 0.
            var cameraObject = Engine.CreateObject("UICamera");
            cameraObject.Transform.Position = new Vector3(3f, -2f, -10f);
            Camera = cameraObject.AddComponent<Camera>();
        }

        Canvas = Engine.CreateObject("Canvas").AddComponent<Canvas>();
        Canvas.renderMode = mode;
        Canvas.worldCamera = Camera;
        Canvas.planeDistance = 10f;
    }

    public GameEngine Engine { get; }

    public Canvas Canvas { get; }

    public Camera? Camera { get; }

    public List<string> Journal { get; } = [];

    /// <summary>An element with a rectangle (and, with <paramref name="image"/>, an image that takes presses).</summary>
    public LayoutRect Element(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition, Transform? parent = null, bool image = true)
    {
        var obj = Engine.CreateObject(name, parent ?? Canvas.Transform);
        var rect = obj.AddComponent<LayoutRect>();
        rect.SetAnchors(anchorMin, anchorMax);
        rect.Pivot = pivot;
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = anchoredPosition;
        if (image)
        {
            obj.AddComponent<Image>();
        }

        return rect;
    }

    /// <summary>A fixed-size element placed by its lower-left corner, in canvas units from the canvas's lower-left corner.</summary>
    public LayoutRect Box(string name, float x, float y, float width, float height, Transform? parent = null) =>
        Element(name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(width, height), new Vector2(x, y), parent);

    public PointerJournal Listen(LayoutRect element)
    {
        var listener = element.SceneObject.AddComponent<PointerJournal>();
        listener.Journal = Journal;
        return listener;
    }

    /// <summary>One frame with the pointer at a window pixel, held or not.</summary>
    public void Frame(float x, float y, bool held)
    {
        Engine.Input.SetPointer(new Vector2(x, y), held);
        Engine.Step(1f / 60f);
    }

    public void Dispose() => Engine.Dispose();

    public string TakeJournal()
    {
        var text = string.Join(" ", Journal);
        Journal.Clear();
        return text;
    }
}

/// <summary>Writes every pointer event its object receives into a shared journal.</summary>
internal sealed class PointerJournal : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public List<string> Journal { get; set; } = [];

    public List<Vector2> DragPositions { get; } = [];

    public void OnPointerDown(PointerEventData eventData) => Journal.Add($"{Name}.down");

    public void OnPointerUp(PointerEventData eventData) => Journal.Add($"{Name}.up");

    public void OnPointerClick(PointerEventData eventData) => Journal.Add($"{Name}.click");

    public void OnDrag(PointerEventData eventData)
    {
        Journal.Add($"{Name}.drag");
        DragPositions.Add(eventData.Position);
    }

    public void OnPointerEnter(PointerEventData eventData) => Journal.Add($"{Name}.enter");

    public void OnPointerExit(PointerEventData eventData) => Journal.Add($"{Name}.exit");
}
