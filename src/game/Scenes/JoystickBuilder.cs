using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.UI;
using VelkLibrary;

namespace Tracklayer.Game.Scenes;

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

    // Drawn pixel by pixel, the same for every scene and never changed: made once, shared by all.
    private static readonly Lazy<Texture2D> Ring = new(() => VelkLibrary.Demo.DemoArt.Ring(256, 0.12f, 0.25f, "JoystickRing"));
    private static readonly Lazy<Texture2D> Knob = new(() => UiShapes.Disc(160, "JoystickKnob"));

    /// <summary>Draws the shared textures now, off the thread that builds the scenes.</summary>
    internal static void WarmUp()
    {
        _ = Ring.Value;
        _ = Knob.Value;
    }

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

        return JoystickWidget.Build(
            engine,
            canvas.Transform,
            new JoystickWidget.Look(
                new Vector2(0f, -560f),
                BaseSize,
                KnobSize,
                Pressed,
                Released,
                new Color(1f, 1f, 1f, 0f),
                Ring.Value,
                Knob.Value));
    }
}
