using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.UI;

namespace VelkLibrary;

/// <summary>
/// A touch area: forwards the screen position (pixels from the lower-left corner) of every press, drag and release
/// on its element to code that subscribed. Its element needs a graphic that presses can hit.
/// </summary>
public sealed class UITouchTracker : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>A press began on the element.</summary>
    public event Action<Vector2>? TouchDown;

    /// <summary>The pointer moved while held, during a press that began on the element.</summary>
    public event Action<Vector2>? TouchPosition;

    /// <summary>A press that began on the element ended, wherever the pointer is now.</summary>
    public event Action<Vector2>? TouchUp;

    public void OnPointerDown(PointerEventData eventData) => TouchDown?.Invoke(eventData.Position);

    public void OnDrag(PointerEventData eventData) => TouchPosition?.Invoke(eventData.Position);

    public void OnPointerUp(PointerEventData eventData) => TouchUp?.Invoke(eventData.Position);
}
