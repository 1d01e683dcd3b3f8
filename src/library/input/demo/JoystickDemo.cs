using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.Scenes;
using Tracklayer.Engine.UI;

namespace VelkLibrary.Demo;

/// <summary>
/// A scene with nothing but the joystick as the game uses it: press anywhere and the joystick appears under the
/// finger, faint white while held and invisible once released; a label shows the direction and strength it raises.
/// </summary>
public static class JoystickDemo
{
    public const string SceneName = "JoystickDemo";

    public static readonly Color Background = new(0.16f, 0.36f, 0.52f, 1f);

    /// <summary>The joystick's images while pressed: faint white.</summary>
    public static readonly Color Pressed = new(1f, 1f, 1f, 0.5f);

    /// <summary>The joystick's images while released: invisible.</summary>
    public static readonly Color Released = new(1f, 1f, 1f, 0f);

    /// <summary>The touch area is hit-tested, but all but invisible.</summary>
    public static readonly Color TouchAreaColor = new(1f, 1f, 1f, 0.004f);

    public static readonly Vector2 BaseSize = new(360f, 360f);

    public static readonly Vector2 KnobSize = new(160f, 160f);

    public static void Register(GameEngine engine) => engine.Scenes.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;

        var cameraObject = engine.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Background;

        var canvas = engine.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.referenceResolution = new Vector2(1080f, 1920f);

        var joystick = JoystickWidget.Build(
            engine,
            canvas.Transform,
            new JoystickWidget.Look(
                new Vector2(0f, -560f),
                BaseSize,
                KnobSize,
                Pressed,
                Released,
                TouchAreaColor,
                DemoArt.Ring(256, 0.14f, 0.3f, "JoystickRing"),
                UiShapes.Disc(160, "JoystickKnob")));

        var labelRect = engine.CreateObject("Readout", canvas.Transform).AddComponent<LayoutRect>();
        labelRect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        labelRect.Pivot = new Vector2(0.5f, 1f);
        labelRect.SizeDelta = new Vector2(1000f, 220f);
        labelRect.AnchoredPosition = new Vector2(0f, -120f);
        var label = labelRect.SceneObject.AddComponent<Text>();
        label.fontSize = 64;
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        var readout = labelRect.SceneObject.AddComponent<JoystickReadout>();
        readout.joystick = joystick;
        readout.label = label;
    }
}
