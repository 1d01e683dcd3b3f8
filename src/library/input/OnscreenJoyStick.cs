using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.UI;

namespace VelkLibrary;

/// <summary>
/// The on-screen thumbstick: a round base with a knob, over a touch area that catches the presses. While a finger is
/// down it turns the finger's offset from the base's centre into a direction (a unit vector, x right, y up, or zero)
/// and a strength (0 to <see cref="maxMagnitude"/>) and raises them once a frame; it also reports taps, double taps
/// and the release.
/// </summary>
/// <remarks>
/// Presses and releases come from the touch area's <see cref="UITouchTracker"/>; while a press lasts, the joystick
/// polls the primary pointer once a frame. On a canvas drawn through a camera, pointer positions become world
/// positions through that camera and world offsets are turned into canvas units (the canvas is 0.01 world units per
/// canvas unit); on an overlay canvas, pointer and element positions are both window pixels.
/// One joystick is live at a time: the first one made registers as <see cref="Instance"/>, and any other destroys its
/// own object as it is made.
/// </remarks>
public sealed class OnscreenJoyStick : Component
{
    private const float DoubleTapSeconds = 0.35f;
    private const float CanvasUnitsPerWorldUnit = 100f;
    private const float SmoothFollowRate = 5f;
    private const float NormaliseEpsilon = 0.00001f;

    /// <summary>The touch area: its presses and releases drive the joystick, and its rectangle bounds where the joystick may follow the finger.</summary>
    public UITouchTracker? touchTracker;

    /// <summary>The knob; its anchored position shows the finger's offset, no further than the base's rim.</summary>
    public LayoutRect? knob;

    /// <summary>The base: its world position is the joystick's centre and half its width the joystick's radius.</summary>
    public LayoutRect? rectTrans;

    /// <summary>On a press, the joystick jumps to the press point.</summary>
    public bool moveOnTouch;

    /// <summary>Past the dead zone, the joystick follows the finger, as long as the finger is inside the touch area.</summary>
    public bool moveOnDrag;

    /// <summary>Follow the finger smoothly, and keep pointing at it inside the dead zone once the press has left it.</summary>
    public bool dragSmooth;

    /// <summary>On release, the joystick goes back to where it was when the scene started.</summary>
    public bool resetOnRelease;

    /// <summary>The largest strength reported.</summary>
    [Range(0f, 1f)]
    public float maxMagnitude = 0.4f;

    /// <summary>Below this strength the stick counts as centred.</summary>
    [Range(0f, 1f)]
    public float deadZone;

    /// <summary>The colour of every image of the joystick while it is not pressed.</summary>
    public Color noInput = new(0f, 0f, 0f, 0f);

    /// <summary>The colour of every image of the joystick while it is pressed.</summary>
    public Color input = new(0f, 0f, 0f, 0f);

    /// <summary>The last direction: a unit vector or zero.</summary>
    internal Vector2 dir;

    /// <summary>The joystick's world position when the scene started.</summary>
    internal Vector3 originalPos;

    /// <summary>Game time of the last press, in scaled seconds.</summary>
    internal float tapDelta;

    /// <summary>The last strength.</summary>
    internal float percentage;

    internal bool pointerDown;

    /// <summary>The strength has reached the dead zone at least once during this press.</summary>
    internal bool pastDeadZone;

    /// <summary>The canvas's camera when the canvas is drawn through one.</summary>
    internal Camera? cam;

    /// <summary>The touch area's rectangle.</summary>
    internal LayoutRect? safeArea;

    /// <summary>The nearest canvas at or above the joystick.</summary>
    internal Canvas? canvas;

    /// <summary>Raised every frame while pressed, after that frame's drag step, and once on release with zero and 0.</summary>
    public event Action<Vector2, float>? OnJoyStickMoved;

    /// <summary>A press that is not a double tap, with its position (world x and y on a camera canvas, window pixels otherwise).</summary>
    public event Action<Vector2>? OnTap;

    /// <summary>The press ended.</summary>
    public event Action? OnReleaseTap;

    /// <summary>A press less than 0.35 s of game time after the previous one.</summary>
    public event Action? OnDoubleTapped;

    /// <summary>The registered joystick; a destroyed one counts as none (test it with IsAlive).</summary>
    /// <remarks>Held per engine: read inside a frame, a scene build or Engine.MakeCurrent(); outside any engine there is none.</remarks>
    public static OnscreenJoyStick? Instance => LibraryState.OfCurrent()?.Joystick;

    private bool CameraMode => cam is not null && canvas!.EventCamera is not null;

    public void ClearAllSubscriptions()
    {
        OnJoyStickMoved = null;
        OnTap = null;
        OnReleaseTap = null;
        OnDoubleTapped = null;
    }

    public void ClearMoveSubscriptions() => OnJoyStickMoved = null;

    public void ClearTapSubscriptions() => OnTap = null;

    public void ClearReleaseSubscriptions() => OnReleaseTap = null;

    public void ClearDoubleTapSubscriptions() => OnDoubleTapped = null;

    /// <summary>Keeps the tuning in the editor's ranges, with the dead zone no larger than the largest strength.</summary>
    public void OnValidate()
    {
        maxMagnitude = EngineMath.Clamp01(maxMagnitude);
        deadZone = EngineMath.Clamp01(deadZone);
        if (deadZone > maxMagnitude)
        {
            deadZone = maxMagnitude;
        }
    }

    /// <summary>Shows the joystick and its touch area.</summary>
    public void Activate()
    {
        SceneObject.SetActive(true);
        safeArea!.SceneObject.SetActive(true);
    }

    /// <summary>Hides the joystick and its touch area, zeroes the output and ends a press in progress.</summary>
    public void Deactivate()
    {
        SceneObject.SetActive(false);
        safeArea!.SceneObject.SetActive(false);
        dir = Vector2.Zero;
        percentage = 0f;
        EndPress();
    }

    /// <summary>
    /// Ends a press in progress as a release would, though the finger is still down: the joystick reports the release
    /// and then stays quiet until the next press. Whatever takes the screen over a held joystick calls this.
    /// </summary>
    public void EndPress() => OnPointerUp(Input.PointerPosition);

    /// <summary>A press at a window position; the touch area calls this.</summary>
    public void OnPointerDown(Vector2 pos)
    {
        Tint(input);
        if (CameraMode)
        {
            pos = ScreenToWorldXY(pos);
        }

        if (moveOnTouch)
        {
            MoveTo(pos);
        }

        pointerDown = true;
        if (Time.Now - tapDelta < DoubleTapSeconds)
        {
            OnDoubleTapped?.Invoke();
        }
        else
        {
            OnTap?.Invoke(pos);
        }

        // Also after a double tap, so three quick presses are a tap and two double taps.
        tapDelta = Time.Now;
        OnDrag(pos);
    }

    protected override void Awake()
    {
        var state = LibraryState.Of(Engine);
        if (state.Joystick.IsAlive() && state.Joystick != this)
        {
            // Immediately, not at the end of the frame: nothing of the second joystick may run.
            Engine.DestroyImmediate(SceneObject);
            return;
        }

        state.Joystick = this;
        Tint(noInput);
        canvas = GetComponentInParent<Canvas>(includeInactive: true);
        safeArea = touchTracker!.SceneObject.GetComponent<LayoutRect>();
        touchTracker.TouchDown += OnPointerDown;
        touchTracker.TouchUp += OnPointerUp;
        cam = canvas!.EventCamera;
    }

    protected override void Start()
    {
        // A canvas places itself, and the elements under it, only when a layout is brought up to date; the first
        // frame's has not happened yet when Start runs.
        (GetComponent<LayoutRect>() ?? rectTrans)?.Sync();
        originalPos = Transform.Position;
    }

    protected override void Update()
    {
        if (!pointerDown)
        {
            return;
        }

        var p = Input.PointerPosition;
        if (CameraMode)
        {
            p = ScreenToWorldXY(p);
        }

        OnDrag(p);
        OnJoyStickMoved?.Invoke(dir, percentage);
    }

    protected override void OnDestroy()
    {
        // A touch area that outlives its joystick must not press a destroyed one.
        if (touchTracker is not null)
        {
            touchTracker.TouchDown -= OnPointerDown;
            touchTracker.TouchUp -= OnPointerUp;
        }
    }

    /// <summary>The drag step; <paramref name="pos"/> is a world position on a camera canvas, window pixels otherwise.</summary>
    private void OnDrag(Vector2 pos)
    {
        if (!pointerDown)
        {
            return;
        }

        var baseRect = rectTrans!;
        var h = baseRect.Rect.Width * 0.5f;
        var centre = baseRect.Transform.Position;
        var d = new Vector2(pos.X - centre.X, pos.Y - centre.Y);
        if (CameraMode)
        {
            d *= CanvasUnitsPerWorldUnit;
        }

        // A finger on the base's rim is strength 1 before the clamp.
        var s = MathF.Abs(EngineMath.Clamp(d.Length() / h, -maxMagnitude, maxMagnitude));
        knob!.AnchoredPosition = ClampLength(d, h);

        if (s < deadZone)
        {
            if (dragSmooth && pastDeadZone)
            {
                dir = Normalise(d);
            }
            else
            {
                dir = Vector2.Zero;
                percentage = 0f;
            }

            return;
        }

        percentage = s;
        pastDeadZone = true;
        dir = Normalise(d);

        if (!moveOnDrag || !SafeAreaContains(pos))
        {
            return;
        }

        if (dragSmooth)
        {
            var current = Transform.Position;
            Transform.Position = current + ((new Vector3(pos.X, pos.Y, 0f) - current) * EngineMath.Clamp01(Time.DeltaTime * SmoothFollowRate));
            ZeroLocalZ();
        }
        else
        {
            MoveTo(pos);
            knob.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>The release; where it happened does not matter.</summary>
    private void OnPointerUp(Vector2 pos)
    {
        if (!pointerDown)
        {
            return;
        }

        Tint(noInput);
        pointerDown = false;
        pastDeadZone = false;
        knob!.Transform.Position = rectTrans!.Transform.Position;
        OnReleaseTap?.Invoke();
        OnJoyStickMoved?.Invoke(Vector2.Zero, 0f);
        if (resetOnRelease)
        {
            Transform.Position = originalPos;
        }
    }

    private bool SafeAreaContains(Vector2 pos)
    {
        var area = safeArea!;
        if (!CameraMode)
        {
            return LayoutRectUtility.RectangleContainsScreenPoint(area, pos, cam);
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        area.GetWorldCorners(corners);
        var bottomLeft = corners[0];
        var bounds = new Rect(
            bottomLeft.X,
            bottomLeft.Y,
            Vector3.Distance(bottomLeft, corners[3]),
            Vector3.Distance(bottomLeft, corners[1]));
        return bounds.Contains(pos);
    }

    /// <summary>Puts the joystick at a point of the canvas's plane: the world x and y given, its own local z zero.</summary>
    private void MoveTo(Vector2 pos)
    {
        Transform.Position = new Vector3(pos.X, pos.Y, 0f);
        ZeroLocalZ();
    }

    private void ZeroLocalZ() => Transform.LocalPosition = Transform.LocalPosition with { Z = 0f };

    private Vector2 ScreenToWorldXY(Vector2 screen)
    {
        var world = cam!.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f));
        return new Vector2(world.X, world.Y);
    }

    private void Tint(Color color)
    {
        if (SceneObject.ActiveInHierarchy)
        {
            Tint(SceneObject, color);
        }
    }

    /// <summary>
    /// Every live image of an active object and its active descendants, by index: a foreach over the children boxes
    /// their enumerator, and this runs on every press and release.
    /// </summary>
    private static void Tint(SceneObject obj, Color color)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Image image && !image.IsDestroyed)
            {
                image.color = color;
            }
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf)
            {
                Tint(child, color);
            }
        }
    }

    private static Vector2 Normalise(Vector2 v)
    {
        var length = v.Length();
        return length > NormaliseEpsilon ? v / length : Vector2.Zero;
    }

    private static Vector2 ClampLength(Vector2 v, float maxLength)
    {
        var length = v.Length();
        return length > maxLength ? v / length * maxLength : v;
    }
}
