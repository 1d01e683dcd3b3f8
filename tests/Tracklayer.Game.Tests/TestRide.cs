using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Haptics;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.UI;
using Tracklayer.Game.Demos;
using Tracklayer.Game.Feedback;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Ride.Art;
using VelkLibrary;
using CoasterRide = Tracklayer.Game.Ride.Coaster;

namespace Tracklayer.Game.Tests;

/// <summary>
/// The real coaster rig on the test track, with a real joystick on an overlay canvas that a test steers through the
/// engine's pointer, a recording haptics port and a fresh bus. Stepped at a fixed frame time, 60 frames a second unless told.
/// </summary>
public sealed class TestRide : IDisposable
{
    public const float DefaultDt = 1f / 60f;

    /// <summary>Where the finger first comes down: the middle of the 540 x 960 screen.</summary>
    public static readonly Vector2 PressPoint = new(270f, 480f);

    private bool held;

    public TestRide(int seed = 1, bool scenery = false, int trailingCarts = 2, float dt = DefaultDt)
    {
        Dt = dt;
        Engine = new GameEngine(seed);
        Haptics = new RecordingHaptics(Engine);
        HapticsService.Use(Engine, Haptics);
        EventSystem.Of(Engine);
        Track = TestTrack.Build(Engine, scenery);
        Rig = CoasterRig.Build(Engine, trailingCarts: trailingCarts);
        Joystick = BuildJoystick(Engine);
        Coaster.joystick = Joystick;
        Coaster.SetSpline(Track.Spline);
    }

    public GameEngine Engine { get; }

    /// <summary>Seconds per frame.</summary>
    public float Dt { get; }

    public RecordingHaptics Haptics { get; }

    public TestTrack Track { get; }

    public CoasterRig Rig { get; }

    public OnscreenJoyStick Joystick { get; }

    public CoasterRide Coaster => Rig.Coaster;

    /// <summary>Runs the coaster's Init as the start sequence does: after the scene's first frames.</summary>
    public TestRide Init()
    {
        Step();
        Coaster.Init();
        return this;
    }

    /// <summary>Init, then the level start, then one frame so that the ride has taken its first step.</summary>
    public TestRide Start()
    {
        Init();
        Publish(new GameEvents.LevelStart(0));
        Step();
        return this;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(Dt);
        }
    }

    /// <summary>Every record of type T published on the bus of the engine that is current from now on, in order.</summary>
    public static List<T> Record<T>()
    {
        var seen = new List<T>();
        GameEvents.Receive<T>().Subscribe(seen.Add);
        return seen;
    }

    /// <summary>Publishes on this ride's bus from outside a frame, as a button or a trigger would inside one.</summary>
    public void Publish<T>(T message)
    {
        using var current = Engine.MakeCurrent();
        GameEvents.Publish(message);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>
    /// Holds the joystick pushed towards <paramref name="direction"/> (screen orientation, x right, y up): presses in
    /// the middle of the screen if not pressed yet (one frame), then moves the finger well past the rim.
    /// </summary>
    public void Push(Vector2 direction)
    {
        if (!held)
        {
            Engine.Input.SetPointer(PressPoint, true);
            Step();
            held = true;
        }

        Engine.Input.SetPointer(PressPoint + (Vector2.Normalize(direction) * 200f), true);
        Step();
    }

    public void Release()
    {
        Engine.Input.SetPointer(PressPoint, false);
        held = false;
        Step();
    }

    public void Dispose()
    {
        Engine.Dispose();
    }

    private static OnscreenJoyStick BuildJoystick(GameEngine engine)
    {
        OnscreenJoyStick? joystick = null;
        engine.Build(() =>
        {
            var canvas = engine.CreateObject("Canvas").AddComponent<Canvas>();
            canvas.renderMode = CanvasRenderMode.ScreenSpaceOverlay;
            var area = engine.CreateObject("TouchArea", canvas.Transform).AddComponent<LayoutRect>();
            area.Stretch();
            area.SceneObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.004f);
            var tracker = area.SceneObject.AddComponent<UITouchTracker>();
            var stickBase = engine.CreateObject("JoyStick", area.Transform).AddComponent<LayoutRect>();
            stickBase.SizeDelta = new Vector2(200f, 200f);
            var knob = engine.CreateObject("Knob", stickBase.Transform).AddComponent<LayoutRect>();
            knob.SizeDelta = new Vector2(80f, 80f);
            joystick = stickBase.SceneObject.AddComponent<OnscreenJoyStick>();
            joystick.touchTracker = tracker;
            joystick.knob = knob;
            joystick.rectTrans = stickBase;
            joystick.moveOnTouch = true;
        });
        return joystick!;
    }
}
