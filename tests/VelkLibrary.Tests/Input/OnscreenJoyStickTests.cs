using System.Numerics;
using Tracklayer.Engine.Core;

namespace VelkLibrary.Tests.Input;

// Every joystick made registers itself as the class-wide Instance.
public sealed class OnscreenJoyStickTests
{
    private const float Tolerance = 1e-4f;

    private static void AssertMove((Vector2 Dir, float Strength) move, Vector2 dir, float strength)
    {
        Assert.Equal(dir.X, move.Dir.X, Tolerance);
        Assert.Equal(dir.Y, move.Dir.Y, Tolerance);
        Assert.Equal(strength, move.Strength, Tolerance);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = Tolerance)
    {
        Assert.Equal(expected.X, actual.X, tolerance);
        Assert.Equal(expected.Y, actual.Y, tolerance);
    }

    [Theory]
    [InlineData(6f, 8f, 0f, 0f, 0f, 6f, 8f)] // 0.1 of the half width: inside the dead zone
    [InlineData(18f, 24f, 0.6f, 0.8f, 0.3f, 18f, 24f)] // 0.3: the strength itself
    [InlineData(120f, 160f, 0.6f, 0.8f, 0.4f, 60f, 80f)] // 2: clamped to 0.4, the knob on the rim
    public void The_dead_zone_and_the_largest_strength_bound_what_every_frame_reports(
        float x, float y, float dirX, float dirY, float strength, float knobX, float knobY)
    {
        var rig = new JoystickRig(j =>
        {
            j.deadZone = 0.2f;
            j.maxMagnitude = 0.4f;
        });
        rig.Idle(0.5f);

        for (var frame = 0; frame < 4; frame++)
        {
            rig.Hold(x, y);
        }

        Assert.Equal(4, rig.Moves.Count);
        Assert.All(rig.Moves, m => AssertMove(m, new Vector2(dirX, dirY), strength));
        AssertNear(new Vector2(knobX, knobY), rig.Knob.AnchoredPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_drag_smooth_the_direction_keeps_pointing_at_the_finger_inside_the_dead_zone(bool dragSmooth)
    {
        var rig = new JoystickRig(j =>
        {
            j.deadZone = 0.2f;
            j.dragSmooth = dragSmooth;
        });
        rig.Idle(0.5f);

        rig.Hold(6f, 8f); // inside the dead zone before it has ever been left: centred either way
        rig.Hold(30f, 0f);
        rig.Hold(-6f, 8f); // back inside the dead zone
        rig.Hold(0f, 0f); // exactly on the centre

        AssertMove(rig.Moves[0], Vector2.Zero, 0f);
        AssertMove(rig.Moves[1], Vector2.UnitX, 0.3f);
        if (dragSmooth)
        {
            AssertMove(rig.Moves[2], new Vector2(-0.6f, 0.8f), 0.3f);
            AssertMove(rig.Moves[3], Vector2.Zero, 0.3f);
        }
        else
        {
            AssertMove(rig.Moves[2], Vector2.Zero, 0f);
            AssertMove(rig.Moves[3], Vector2.Zero, 0f);
        }
    }

    [Theory]
    [InlineData(0.5f, new[] { 0.3f }, "tap double")]
    [InlineData(0.5f, new[] { 0.375f }, "tap tap")]
    [InlineData(0.5f, new[] { 0.2f, 0.2f }, "tap double double")]
    [InlineData(0.5f, new[] { 0.2f, 0.5f }, "tap double tap")]
    [InlineData(0.125f, new float[0], "double")] // the last press is taken to be at game time 0
    [InlineData(0.3f, new float[0], "double")]
    [InlineData(0.375f, new float[0], "tap")]
    public void Presses_less_than_0_35_s_of_game_time_apart_are_double_taps(float firstPressAt, float[] gaps, string expected)
    {
        var rig = new JoystickRig();

        // Frames of at most a quarter second, the last of them the press frame.
        void PressAfter(float seconds)
        {
            for (; seconds > 0.25f; seconds -= 0.25f)
            {
                rig.Idle(0.25f);
            }

            rig.Hold(0f, 0f, seconds);
        }

        PressAfter(firstPressAt);
        foreach (var gap in gaps)
        {
            rig.Release(0.125f);
            PressAfter(gap - 0.125f);
        }

        Assert.Equal(expected, string.Join(' ', rig.Log.Where(e => e is "tap" or "double")));
    }

    [Fact]
    public void A_tap_reports_the_press_position_in_window_pixels_on_an_overlay_canvas()
    {
        var rig = new JoystickRig();
        rig.Idle(0.5f);
        rig.Hold(-40f, 25f);
        AssertNear(JoystickRig.Centre + new Vector2(-40f, 25f), Assert.Single(rig.Taps));
    }

    [Fact]
    public void A_release_raises_the_release_before_one_centred_movement_and_then_nothing_more()
    {
        var rig = new JoystickRig(j =>
        {
            j.moveOnTouch = true;
            j.resetOnRelease = true;
        });
        rig.Idle(0.5f);
        var start = rig.Joystick.Transform.Position;

        rig.Hold(-50f, 0f); // the joystick jumps to the press
        rig.Hold(-50f, 30f);
        Assert.Equal(["tap", "moved 0,0 0", "moved 0,1 0.3"], rig.Log);
        Assert.NotEqual(start, rig.Joystick.Transform.Position);

        rig.Log.Clear();
        rig.Release();
        rig.Idle(frames: 3);

        Assert.Equal(["release", "moved 0,0 0"], rig.Log);
        Assert.Equal(start, rig.Joystick.Transform.Position);
        Assert.Equal(rig.Joystick.Transform.Position, rig.Knob.Transform.Position);
    }

    [Fact]
    public void The_joystick_without_reset_stays_where_the_press_put_it()
    {
        var rig = new JoystickRig(j => j.moveOnTouch = true);
        rig.Idle(0.5f);
        rig.Hold(-50f, 20f);
        rig.Release();
        AssertNear(JoystickRig.Centre + new Vector2(-50f, 20f), rig.JoystickOnScreen);
    }

    [Fact]
    public void Deactivating_while_held_releases_once_and_a_later_release_raises_nothing()
    {
        var rig = new JoystickRig(j => j.deadZone = 0.1f);
        rig.Idle(0.5f);
        rig.Hold(30f, 0f);
        rig.Hold(30f, 40f);
        rig.Log.Clear();

        rig.Joystick.Deactivate();
        Assert.Equal(["release", "moved 0,0 0"], rig.Log);
        Assert.False(rig.Joystick.SceneObject.ActiveSelf);
        Assert.False(rig.TouchArea.SceneObject.ActiveSelf);

        // Hidden, it no longer steps; shown again while the finger is still down, the touch area's release is the
        // end of a press the joystick has already let go of.
        rig.Hold(60f, 40f);
        rig.Joystick.Activate();
        Assert.True(rig.Joystick.SceneObject.ActiveInHierarchy);
        Assert.True(rig.TouchArea.SceneObject.ActiveInHierarchy);
        rig.Hold(60f, 0f);
        rig.Release();
        Assert.Equal(["release", "moved 0,0 0"], rig.Log);

        // Deactivating when nothing is pressed raises nothing; the subscriptions survive it.
        rig.Joystick.Deactivate();
        rig.Joystick.Activate();
        Assert.Equal(2, rig.Log.Count);
        rig.Idle(0.25f, frames: 2);
        rig.Hold(0f, 30f);
        Assert.Equal(["release", "moved 0,0 0", "tap", "moved 0,1 0.3"], rig.Log);
    }

    [Fact]
    public void Ending_a_press_while_the_finger_stays_down_releases_once_and_then_reports_nothing_until_the_next_press()
    {
        var rig = new JoystickRig(j => j.deadZone = 0.1f);
        rig.Idle(0.5f);
        rig.Hold(30f, 0f);
        rig.Log.Clear();

        rig.Joystick.EndPress();
        Assert.Equal(["release", "moved 0,0 0"], rig.Log);

        // Still shown, the finger still down and dragging: no report, and its lifting is a release already taken.
        rig.Hold(40f, 30f);
        rig.Hold(50f, 60f);
        rig.Release();
        Assert.Equal(2, rig.Log.Count);
        Assert.True(rig.Joystick.SceneObject.ActiveInHierarchy);

        rig.Idle(0.5f);
        rig.Hold(0f, 30f);
        Assert.Equal(["release", "moved 0,0 0", "tap", "moved 0,1 0.3"], rig.Log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Moving_on_drag_follows_the_finger_only_inside_the_touch_area(bool cameraMode)
    {
        // Offsets below are in units of the base's half width; a pixel is two canvas units through the camera.
        var px = cameraMode ? 0.5f : 1f;
        var rig = new JoystickRig(
            j =>
            {
                j.moveOnDrag = true;
                j.deadZone = 0.2f;
            },
            cameraMode,
            touchAreaIsBottomHalf: true);
        rig.Idle(0.5f);

        // Past the dead zone the joystick jumps under the finger, so the same frame's step finds it centred...
        rig.Hold(30f * px, 0f);
        AssertNear(JoystickRig.Centre + new Vector2(30f * px, 0f), rig.JoystickOnScreen, 0.01f);
        AssertMove(rig.Moves[^1], Vector2.Zero, 0f);
        AssertNear(Vector2.Zero, rig.Knob.AnchoredPosition);

        // ...and each later frame sees only the finger's movement since.
        rig.Hold(60f * px, 0f);
        AssertMove(rig.Moves[^1], Vector2.UnitX, 0.3f);
        AssertNear(JoystickRig.Centre + new Vector2(60f * px, 0f), rig.JoystickOnScreen, 0.01f);

        // Inside the dead zone it stays put.
        rig.Hold(70f * px, 0f);
        AssertMove(rig.Moves[^1], Vector2.Zero, 0f);
        AssertNear(JoystickRig.Centre + new Vector2(60f * px, 0f), rig.JoystickOnScreen, 0.01f);

        // Above the touch area (the bottom half of the window) the finger still steers but is not followed.
        rig.Hold(60f * px, 300f);
        AssertMove(rig.Moves[^1], Vector2.UnitY, 0.4f);
        AssertNear(JoystickRig.Centre + new Vector2(60f * px, 0f), rig.JoystickOnScreen, 0.01f);
        AssertNear(new Vector2(0f, JoystickRig.HalfWidth), rig.Knob.AnchoredPosition, 0.01f);
    }

    [Fact]
    public void Through_a_camera_world_offsets_count_100_canvas_units_per_world_unit()
    {
        var rig = new JoystickRig(
            j =>
            {
                j.maxMagnitude = 1f;
                j.moveOnTouch = true;
            },
            cameraMode: true);
        Assert.NotNull(rig.Joystick.cam);
        rig.Idle(0.5f);
        var canvasPlane = rig.Joystick.Transform.Position.Z;

        // 25 pixels are 0.5 world units, 50 canvas units: half the base's half width.
        rig.Hold(-25f, 0f);
        rig.Hold(0f, 0f);
        AssertMove(rig.Moves[^1], Vector2.UnitX, 0.5f);

        // The press moved the joystick onto the canvas's plane under the finger, and the tap is in world units.
        var world = rig.Camera!.ScreenToWorldPoint(new Vector3(JoystickRig.Centre.X - 25f, JoystickRig.Centre.Y, 0f));
        AssertNear(new Vector2(world.X, world.Y), Assert.Single(rig.Taps));
        AssertNear(new Vector2(world.X, world.Y), new Vector2(rig.Joystick.Transform.Position.X, rig.Joystick.Transform.Position.Y));
        Assert.Equal(canvasPlane, rig.Joystick.Transform.Position.Z, Tolerance);
        AssertNear(new Vector2(50f, 0f), rig.Knob.AnchoredPosition, 0.01f);
    }

    [Fact]
    public void Images_are_tinted_for_released_and_pressed()
    {
        var released = new Tracklayer.Engine.Mathematics.Color(1f, 1f, 1f, 0f);
        var pressed = new Tracklayer.Engine.Mathematics.Color(1f, 1f, 1f, 0.5f);
        var rig = new JoystickRig(j =>
        {
            j.noInput = released;
            j.input = pressed;
        });
        var images = rig.Joystick.GetComponentsInChildren<Tracklayer.Engine.UI.Image>();
        Assert.Equal(2, images.Count);
        Assert.All(images, i => Assert.Equal(released, i.color));

        rig.Idle(0.5f);
        rig.Hold(10f, 0f);
        Assert.All(images, i => Assert.Equal(pressed, i.color));
        rig.Release();
        Assert.All(images, i => Assert.Equal(released, i.color));
    }

    [Fact]
    public void A_hidden_knob_keeps_its_colour_through_presses()
    {
        var pressed = new Tracklayer.Engine.Mathematics.Color(1f, 1f, 1f, 0.5f);
        var rig = new JoystickRig(j => j.input = pressed);
        var knobImage = rig.Knob.SceneObject.GetComponent<Tracklayer.Engine.UI.Image>()!;
        var before = knobImage.color;
        rig.Knob.SceneObject.SetActive(false);

        rig.Idle(0.5f);
        rig.Hold(10f, 0f);
        Assert.Equal(pressed, rig.Joystick.GetComponent<Tracklayer.Engine.UI.Image>()!.color);
        Assert.Equal(before, knobImage.color);
    }

    [Fact]
    public void Presses_and_releases_allocate_nothing_once_warm()
    {
        // The rig's own listeners write a log; the joystick's work is what is measured.
        var rig = new JoystickRig();
        rig.Joystick.ClearAllSubscriptions();

        // Taps at half-second gaps: a press, a still frame, a drag and a release each, with no double taps.
        void Taps()
        {
            for (var i = 0; i < 3; i++)
            {
                rig.Idle(0.5f);
                rig.Hold(0f, 0f);
                rig.Hold(0f, 0f);
                rig.Hold(30f, 20f);
                rig.Release();
            }
        }

        Taps();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Taps();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Validating_lowers_a_dead_zone_above_the_largest_strength()
    {
        var rig = new JoystickRig();
        var j = rig.Joystick;
        Assert.Equal(0.4f, j.maxMagnitude);
        Assert.Equal(0f, j.deadZone);

        j.deadZone = 0.7f;
        j.OnValidate();
        Assert.Equal(0.4f, j.deadZone);

        j.maxMagnitude = 1.5f;
        j.deadZone = -0.2f;
        j.OnValidate();
        Assert.Equal(1f, j.maxMagnitude);
        Assert.Equal(0f, j.deadZone);
    }

    [Fact]
    public void A_second_joystick_destroys_itself_and_a_destroyed_one_counts_as_absent()
    {
        var rig = new JoystickRig();
        using var current = rig.Engine.MakeCurrent();
        var first = rig.Joystick;
        Assert.Same(first, OnscreenJoyStick.Instance);

        OnscreenJoyStick? second = null;
        rig.Engine.Build(() => second = rig.AddJoystick());
        Assert.False(second!.SceneObject.IsAlive());
        Assert.False(second.knob!.SceneObject.IsAlive());
        Assert.Same(first, OnscreenJoyStick.Instance);

        // The second never subscribed: a press reaches the first only, once.
        rig.Idle(0.5f);
        rig.Hold(0f, 0f);
        Assert.Equal(["tap", "moved 0,0 0"], rig.Log);
        rig.Release();

        rig.Engine.Destroy(first.SceneObject);
        rig.Idle();
        OnscreenJoyStick? third = null;
        rig.Engine.Build(() => third = rig.AddJoystick());
        Assert.True(third!.SceneObject.IsAlive());
        Assert.Same(third, OnscreenJoyStick.Instance);

        // A touch area that outlives its joystick no longer presses it.
        rig.Log.Clear();
        rig.Hold(0f, 0f);
        Assert.Empty(rig.Log);
        Assert.True(third.pointerDown);
    }

    [Fact]
    public void A_joystick_of_another_engine_does_not_stop_this_one_registering()
    {
        var one = new JoystickRig();
        var other = new JoystickRig();
        Assert.True(one.Joystick.SceneObject.IsAlive());
        Assert.True(other.Joystick.SceneObject.IsAlive());
        using (other.Engine.MakeCurrent())
        {
            Assert.Same(other.Joystick, OnscreenJoyStick.Instance);
        }

        using (one.Engine.MakeCurrent())
        {
            Assert.Same(one.Joystick, OnscreenJoyStick.Instance);
        }

        Assert.Null(OnscreenJoyStick.Instance);
    }
}
