using System.Globalization;
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.UI;

namespace VelkLibrary.Tests.Input;

/// <summary>
/// A joystick on a 1080 x 1920 canvas in the default 540 x 960 window (half a pixel per canvas unit), with its base
/// 200 canvas units wide (a half width of 100) centred on the window pixel (270, 280), driven through the pointer.
/// </summary>
/// <remarks>
/// On an overlay canvas an offset of n pixels is n units of the base's half width; through a camera every pixel is
/// two canvas units.
/// </remarks>
internal sealed class JoystickRig
{
    public const float HalfWidth = 100f;
    public const float Frame = 1f / 60f;

    public static readonly Vector2 Centre = new(270f, 280f);

    public JoystickRig(Action<OnscreenJoyStick>? configure = null, bool cameraMode = false, bool touchAreaIsBottomHalf = false)
    {
        Engine.Build(() =>
        {
            if (cameraMode)
            {
                Camera = Engine.CreateObject("UI Camera").AddComponent<Camera>();
            }

            Canvas = Engine.CreateObject("Canvas").AddComponent<Canvas>();
            if (cameraMode)
            {
                Canvas.renderMode = CanvasRenderMode.ScreenSpaceCamera;
                Canvas.worldCamera = Camera;
            }

            TouchArea = Engine.CreateObject("TouchArea", Canvas.Transform).AddComponent<LayoutRect>();
            TouchArea.Stretch();
            if (touchAreaIsBottomHalf)
            {
                TouchArea.AnchorMax = new Vector2(1f, 0.5f);
            }

            TouchArea.SceneObject.AddComponent<Image>();
            Tracker = TouchArea.SceneObject.AddComponent<UITouchTracker>();
            Joystick = AddJoystick(configure);
        });

        Joystick.OnJoyStickMoved += (d, s) =>
        {
            Moves.Add((d, s));
            Log.Add(string.Create(CultureInfo.InvariantCulture, $"moved {d.X:0.###},{d.Y:0.###} {s:0.###}"));
        };
        Joystick.OnTap += p =>
        {
            Taps.Add(p);
            Log.Add("tap");
        };
        Joystick.OnReleaseTap += () => Log.Add("release");
        Joystick.OnDoubleTapped += () => Log.Add("double");
    }

    public GameEngine Engine { get; } = new();

    public Camera? Camera { get; private set; }

    public Canvas Canvas { get; private set; } = null!;

    public LayoutRect TouchArea { get; private set; } = null!;

    public UITouchTracker Tracker { get; private set; } = null!;

    public OnscreenJoyStick Joystick { get; private set; } = null!;

    public List<string> Log { get; } = [];

    public List<(Vector2 Dir, float Strength)> Moves { get; } = [];

    public List<Vector2> Taps { get; } = [];

    public LayoutRect Knob => Joystick.knob!;

    /// <summary>Where the joystick's centre shows in the window.</summary>
    public Vector2 JoystickOnScreen => LayoutRectUtility.WorldToScreenPoint(Canvas.EventCamera, Joystick.Transform.Position);

    /// <summary>A joystick (base with a knob) on the canvas, wired to the touch area; call inside a build.</summary>
    public OnscreenJoyStick AddJoystick(Action<OnscreenJoyStick>? configure = null)
    {
        var stickBase = Engine.CreateObject("JoyStick", Canvas.Transform).AddComponent<LayoutRect>();
        stickBase.SizeDelta = new Vector2(2f * HalfWidth, 2f * HalfWidth);
        stickBase.AnchoredPosition = new Vector2(0f, -400f);
        stickBase.SceneObject.AddComponent<Image>().raycastTarget = false;
        var knob = Engine.CreateObject("Knob", stickBase.Transform).AddComponent<LayoutRect>();
        knob.SizeDelta = new Vector2(80f, 80f);
        knob.SceneObject.AddComponent<Image>().raycastTarget = false;

        var joystick = stickBase.SceneObject.AddComponent<OnscreenJoyStick>();
        joystick.touchTracker = Tracker;
        joystick.knob = knob;
        joystick.rectTrans = stickBase;
        configure?.Invoke(joystick);
        return joystick;
    }

    /// <summary>One frame with the pointer at <paramref name="offset"/> pixels from the base's starting centre.</summary>
    public void Step(Vector2 offset, bool held, float dt = Frame)
    {
        Engine.Input.SetPointer(Centre + offset, held);
        Engine.Step(dt);
    }

    public void Hold(float x, float y, float dt = Frame) => Step(new Vector2(x, y), held: true, dt);

    public void Release(float dt = Frame) => Step(Engine.Input.PointerPosition - Centre, held: false, dt);

    /// <summary>Frames with the pointer up, away from everything that matters.</summary>
    public void Idle(float dt = Frame, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(Engine.Input.PointerPosition - Centre, held: false, dt);
        }
    }
}
