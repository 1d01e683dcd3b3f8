using System.Numerics;
using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.UI;

/// <summary>
/// The state of a pointer as the event system sends it to handlers. The event system reuses one instance for the
/// primary pointer, so a handler that wants to keep a value copies it out.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Pixels from the lower-left corner of the window.</summary>
    public Vector2 Position { get; set; }

    /// <summary>How far the pointer moved since the last frame, in pixels.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The object that took the current press (the handler of the down, or else of the click), if any.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object the press actually hit, whether or not it handles presses.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that gets this press's drags.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The front-most object the pointer is over.</summary>
    public SceneObject? PointerEnter { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>A press is in progress.</summary>
    public bool Pressed { get; set; }

    /// <summary>The pointer moved while held since the press began.</summary>
    public bool Dragging { get; set; }

    /// <summary>Clicks in a row, each within half a second of game time of the last.</summary>
    public int ClickCount { get; set; }

    /// <summary>Game time of the last click, in seconds.</summary>
    public float ClickTime { get; set; }
}
