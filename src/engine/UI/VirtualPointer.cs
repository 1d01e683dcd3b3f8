using System.Numerics;
using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.UI;

/// <summary>
/// A finger made of the keyboard's arrow keys and WASD and a gamepad's left stick. While a direction is held it
/// presses the centre of a named element (<see cref="UiBindings"/>) and then holds the pointer off that point in the
/// held direction, so code that reads the primary pointer sees an ordinary press, drag and release.
/// </summary>
/// <remarks>
/// The host calls <see cref="Update"/> once a frame before the engine steps, and reports the result as the primary
/// pointer instead of the real one while it is <see cref="VirtualPointerOutput.Active"/> (or lets <see cref="Apply"/>
/// do both). The first frame of a press is at the element's centre, so an element that moves under the press (a
/// joystick that follows the finger) settles there before the offset comes; the offset is then kept from that point,
/// as a finger held still would be. The virtual pointer never takes over a press of the real pointer, and lets go when the
/// directions are released or the element disappears.
/// </remarks>
public sealed class VirtualPointer
{
    private bool engaged;
    private Vector2 anchor;
    private float radius;
    private Vector2 last;

    /// <summary>The name of the element to press.</summary>
    public string ElementName { get; set; } = UiBindings.PointerElement;

    /// <summary>How far a full push reaches from the centre, as a fraction of the element's half width on screen.</summary>
    public float Reach { get; set; } = 1f;

    /// <summary>A press of the virtual pointer is in progress.</summary>
    public bool IsPressing => engaged;

    public VirtualPointerOutput Update(GameEngine engine, VirtualPointerInput input)
    {
        var direction = input.Direction;
        if (!engaged)
        {
            if (direction == Vector2.Zero || input.PointerHeld || !TryFindElement(engine, out anchor, out radius))
            {
                return default;
            }

            engaged = true;
            last = anchor;
            return new VirtualPointerOutput(true, anchor, true);
        }

        if (direction == Vector2.Zero || !TryFindElement(engine, out _, out _))
        {
            engaged = false;
            return new VirtualPointerOutput(true, last, false);
        }

        last = anchor + (direction * radius * Reach);
        return new VirtualPointerOutput(true, last, true);
    }

    /// <summary>
    /// The whole round for a host: call it after the keys and the gamepad are reported for this frame, in place of
    /// reporting the primary pointer. It reports the virtual pointer while that is active, and the real pointer
    /// (<paramref name="realPosition"/>, <paramref name="realHeld"/>) otherwise. Reporting the real pointer as well
    /// would make every frame of a virtual hold a release and a new press.
    /// </summary>
    public VirtualPointerOutput Apply(GameEngine engine, Vector2 realPosition, bool realHeld)
    {
        var input = engine.Input;
        var output = Update(engine, VirtualPointerInput.From(input, realHeld));
        if (output.Active)
        {
            input.SetPointer(output.Position, output.Held);
        }
        else
        {
            input.SetPointer(realPosition, realHeld);
        }

        return output;
    }

    private bool TryFindElement(GameEngine engine, out Vector2 centre, out float halfWidth)
    {
        var bindings = engine.FindService<UiBindings>();
        var element = bindings is null || bindings.Suspended ? null : bindings.FindElement(ElementName);
        if (element is null || !element.SceneObject.ActiveInHierarchy)
        {
            centre = default;
            halfWidth = 0f;
            return false;
        }

        var camera = element.GetComponentInParent<Canvas>()?.EventCamera;
        Span<Vector3> corners = stackalloc Vector3[4];
        element.GetWorldCorners(corners);
        var left = LayoutRectUtility.WorldToScreenPoint(camera, (corners[0] + corners[1]) * 0.5f);
        var right = LayoutRectUtility.WorldToScreenPoint(camera, (corners[2] + corners[3]) * 0.5f);
        centre = (left + right) * 0.5f;
        halfWidth = Vector2.Distance(left, right) * 0.5f;
        return true;
    }
}
