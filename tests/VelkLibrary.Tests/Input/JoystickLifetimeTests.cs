using System.Numerics;
using System.Reflection;

namespace VelkLibrary.Tests.Input;

/// <summary>What a release forgets, how fast a smoothly following joystick closes on the finger, and what a destroyed one leaves behind.</summary>
public sealed class JoystickLifetimeTests
{
    [Fact]
    public void A_release_forgets_that_the_dead_zone_was_left()
    {
        var rig = new JoystickRig(j =>
        {
            j.deadZone = 0.2f;
            j.dragSmooth = true;
        });
        rig.Idle(0.5f);
        rig.Hold(30f, 0f);
        rig.Release();
        rig.Idle();

        rig.Hold(6f, 8f);
        Assert.Equal((Vector2.Zero, 0f), rig.Moves[^1]);
    }

    [Fact]
    public void A_smoothly_following_joystick_closes_five_times_the_frame_time_of_the_way_to_the_finger()
    {
        var rig = new JoystickRig(j =>
        {
            j.deadZone = 0.2f;
            j.moveOnDrag = true;
            j.dragSmooth = true;
        });
        rig.Idle(0.5f);
        rig.Hold(30f, 0f, dt: 0.02f);

        // 0.02 s x 5 = a tenth of the way, taken twice in the press's frame (by the press and by the frame's step):
        // 30 x (1 - 0.9 x 0.9) pixels.
        var moved = rig.JoystickOnScreen - JoystickRig.Centre;
        Assert.Equal(5.7f, moved.X, 2);
        Assert.Equal(0f, moved.Y, 2);
    }

    [Fact]
    public void A_destroyed_joystick_leaves_nothing_hooked_on_the_touch_area_that_outlives_it()
    {
        var rig = new JoystickRig();
        var joystick = rig.Joystick;
        rig.Engine.Destroy(joystick.SceneObject);
        rig.Idle();

        Assert.DoesNotContain(Handlers(rig.Tracker, nameof(UITouchTracker.TouchDown)), d => d.Target == joystick);
        Assert.DoesNotContain(Handlers(rig.Tracker, nameof(UITouchTracker.TouchUp)), d => d.Target == joystick);
    }

    private static Delegate[] Handlers(UITouchTracker tracker, string eventName)
    {
        var field = typeof(UITouchTracker).GetField(eventName, BindingFlags.Instance | BindingFlags.NonPublic)!;
        return (field.GetValue(tracker) as Delegate)?.GetInvocationList() ?? [];
    }
}
