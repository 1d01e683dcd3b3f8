using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.UI;
using VelkLibrary;

namespace Tracklayer.Game;

/// <summary>
/// The steering joystick: a touch area over the whole screen below the HUD and a base with its knob that appear under
/// the finger. It lives on its own canvas drawn through an orthographic camera, so that finger offsets and the base's
/// size are measured in the same units whatever the window's size.
/// </summary>
public static class JoystickBuilder
{
    /// <summary>The layer the user-interface camera draws and the 3D cameras leave out.</summary>
    public const int UiLayer = 5;

    public static readonly Vector2 BaseSize = new(340f, 340f);
    public static readonly Vector2 KnobSize = new(150f, 150f);
    public static readonly Color Pressed = new(1f, 1f, 1f, 0.45f);
    public static readonly Color Released = new(1f, 1f, 1f, 0f);

    public static OnscreenJoyStick Build(GameEngine engine)
    {
        var cameraObject = engine.CreateObject("UI Camera");
        cameraObject.Layer = UiLayer;
        cameraObject.Transform.Position = new Vector3(0f, 0f, -1000f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.clearFlags = CameraClearFlags.Depth;
        camera.cullingMask = 1 << UiLayer;
        camera.depth = 10f;

        var canvasObject = engine.CreateObject("Joystick Canvas");
        canvasObject.Layer = UiLayer;
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        canvas.sortingOrder = 0;
        canvas.referenceResolution = CanvasViewport.DefaultReferenceResolution;

        var touchArea = engine.CreateObject("TouchArea", canvas.Transform).AddComponent<LayoutRect>();
        touchArea.Stretch();
        var touchImage = touchArea.SceneObject.AddComponent<Image>();
        touchImage.color = new Color(1f, 1f, 1f, 0f);
        touchImage.raycastTarget = true;
        var tracker = touchArea.SceneObject.AddComponent<UITouchTracker>();

        var stickBase = Element(engine, touchArea.Transform, "JoyStick", new Vector2(0f, -560f), BaseSize);
        Picture(stickBase, VelkLibrary.Demo.DemoArt.Ring(256, 0.12f, 0.25f, "JoystickRing"));
        var knob = Element(engine, stickBase.Transform, "Knob", Vector2.Zero, KnobSize);
        Picture(knob, UiShapes.Disc(160, "JoystickKnob"));

        var joystick = stickBase.SceneObject.AddComponent<OnscreenJoyStick>();
        joystick.touchTracker = tracker;
        joystick.knob = knob;
        joystick.rectTrans = stickBase;
        joystick.moveOnTouch = true;
        joystick.noInput = Released;
        joystick.input = Pressed;
        joystick.OnValidate();

        // Arrow keys, WASD and the gamepad's stick hold the joystick through the virtual pointer.
        UiBindings.Of(engine).BindElement(UiBindings.PointerElement, stickBase);
        return joystick;
    }

    private static LayoutRect Element(GameEngine engine, Transform parent, string name, Vector2 position, Vector2 size)
    {
        var rect = engine.CreateObject(name, parent).AddComponent<LayoutRect>();
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return rect;
    }

    private static void Picture(LayoutRect rect, Texture2D texture)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.sprite = Sprite.Whole(texture);
        image.raycastTarget = false;
    }
}
