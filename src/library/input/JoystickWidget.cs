using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.UI;

namespace VelkLibrary;

/// <summary>
/// The widget tree a joystick needs, built under a canvas: a touch area over the whole canvas catching presses, the
/// base (a ring) inside it and the knob (a disc) inside the base, wired to a new <see cref="OnscreenJoyStick"/> that
/// appears under the finger. Scenes set the look; the joystick's own fields keep their defaults otherwise.
/// </summary>
public static class JoystickWidget
{
    public static OnscreenJoyStick Build(GameEngine engine, Transform canvas, Look look)
    {
        var touchArea = engine.CreateObject("TouchArea", canvas).AddComponent<LayoutRect>();
        touchArea.Stretch();
        var touchImage = touchArea.SceneObject.AddComponent<Image>();
        touchImage.color = look.TouchAreaColor;
        touchImage.raycastTarget = true;
        var tracker = touchArea.SceneObject.AddComponent<UITouchTracker>();

        // The joystick lies inside the touch area, so hiding the area hides it too and presses on it reach the area.
        var stickBase = Element(engine, touchArea.Transform, "JoyStick", look.BasePosition, look.BaseSize);
        Picture(stickBase, look.Ring);
        var knob = Element(engine, stickBase.Transform, "Knob", Vector2.Zero, look.KnobSize);
        Picture(knob, look.Knob);

        var joystick = stickBase.SceneObject.AddComponent<OnscreenJoyStick>();
        joystick.touchTracker = tracker;
        joystick.knob = knob;
        joystick.rectTrans = stickBase;
        joystick.moveOnTouch = true;
        joystick.noInput = look.Released;
        joystick.input = look.Pressed;
        joystick.OnValidate();

        // The arrow keys, WASD and a gamepad press the joystick's centre through the virtual pointer.
        UiBindings.Of(engine).BindElement(UiBindings.PointerElement, stickBase);
        return joystick;
    }

    private static LayoutRect Element(GameEngine engine, Transform parent, string name, Vector2 position, Vector2 size)
    {
        var rect = engine.CreateObject(name, parent).AddComponent<LayoutRect>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    private static void Picture(LayoutRect rect, Texture2D texture)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.sprite = Sprite.Whole(texture);
        image.raycastTarget = false;
    }

    /// <summary>How a joystick looks: sizes in canvas units, the tints and the two pictures.</summary>
    public sealed record Look(Vector2 BasePosition, Vector2 BaseSize, Vector2 KnobSize, Color Pressed, Color Released, Color TouchAreaColor, Texture2D Ring, Texture2D Knob);
}
