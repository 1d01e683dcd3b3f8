/*
 * Drives the ride HUD through game events and engine steps on a ScreenRig, then reads buttons,
 * overlays, needle and progress bar from the view. LevelStart or a click on a manoeuvre button
 * locks both buttons and starts one cooldown; when it ends both unlock and, unless onboarding is
 * done, a ShowPressButtonOB request goes out. UpdateScore turns the needle and UpdateProgress
 * fills the bar, both at once, without a step. Tests call Init before publishing, and change
 * controller settings such as the cooldown or angle limit before Init.
 */
using System.Numerics;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.UI;
using Tracklayer.Game.Flow;

namespace Tracklayer.Game.Tests.Screens;

public sealed class GameViewControllerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test replaces the rig with another that has a stored onboarding
    /// value.
    /// </summary>
    private ScreenRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(0.25f, 8, 10)] // elapsed lands exactly on 2 s: empty at 8, still empty at 9 (2.25 s), unlocked at 10
    [InlineData(0.3f, 7, 8)] // elapsed passes 2 s at 7 (2.1 s): unlocked on the next frame
    public void LevelStart_shows_the_HUD_locks_both_buttons_drains_the_overlays_and_unlocks_the_frame_after(float dt, int emptyFrame, int unlockFrame)
    {
        using var current = rig.Engine.MakeCurrent();
        rig.Init();
        var hints = rig.Count<GameEvents.ShowPressButtonOB>();
        var hud = rig.Hud;
        Assert.False(hud.bg.ActiveSelf);

        // StepWith publishes inside a frame that also takes the first slice off the cooldown, so
        // this is frame 1 and the loop below steps only from frame 2.
        rig.StepWith(() => GameEvents.Publish(new GameEvents.LevelStart(0)), dt);
        Assert.True(hud.bg.ActiveSelf);
        for (var frame = 1; frame < unlockFrame; frame++)
        {
            if (frame > 1)
            {
                rig.Step(dt);
            }

            // The overlay drains from 1 to 0 over 2 s. At 0.25 s a frame, frame 1 shows 0.875 and
            // frame 8 shows 0; at 0.3 s, frame 7 would give -0.05 and is held at 0.
            var expected = MathF.Max(0f, 1f - (frame * dt / 2f));
            Assert.False(hud.LoopBtn.interactable, $"loop button unlocked at frame {frame}");
            Assert.False(hud.CorkscrewBtn.interactable, $"corkscrew button unlocked at frame {frame}");
            Assert.Equal(expected, hud.LoopRadial.FillAmount, 4);
            Assert.Equal(expected, hud.CorkRadial.FillAmount, 4);
            // Also checks that the overlay is not empty any earlier: at 0.25 s a frame, frame 7
            // still shows 0.125.
            Assert.Equal(frame >= emptyFrame, hud.LoopRadial.FillAmount < 1e-5f);
            Assert.Equal(0, hints());
        }

        // This step is the unlock frame: the buttons stay locked on the frame that empties the
        // overlay, and the hint is asked for only together with the unlock.
        rig.Step(dt);
        Assert.True(hud.LoopBtn.interactable);
        Assert.True(hud.CorkscrewBtn.interactable);
        Assert.Equal(1, hints());

        rig.Step(dt);
        // One cooldown gives one hint request; further frames add none.
        Assert.Equal(1, hints());
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 3)]
    [InlineData(1, 0)]
    public void Every_unlock_asks_for_the_press_button_hint_only_until_onboarding_is_done(int storedOBDone, int expectedHints)
    {
        // The rig made with the class has no stored value, so it is disposed and replaced. Dispose
        // later releases the new one.
        rig.Dispose();
        rig = new ScreenRig(obDone: storedOBDone);
        using var current = rig.Engine.MakeCurrent();
        rig.Init();
        // Only a stored 1 means done; a 2 is treated like 0 and the hints continue.
        Assert.Equal(storedOBDone == 1, rig.HudController.obDone);
        var hints = rig.Count<GameEvents.ShowPressButtonOB>();
        var events = EventSystem.Of(rig.Engine);

        rig.StepWith(() => GameEvents.Publish(new GameEvents.LevelStart(0)), 0.5f);
        rig.StepUntilUnlocked();
        events.Click(rig.Hud.LoopBtn.SceneObject);
        rig.StepUntilUnlocked();
        events.Click(rig.Hud.CorkscrewBtn.SceneObject);
        rig.StepUntilUnlocked();
        // There are three unlocks, after the level start, the loop and the corkscrew, hence 3
        // requests or none.
        Assert.Equal(expectedHints, hints());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_click_publishes_its_request_once_and_locks_both_buttons_until_the_cooldown_ends(bool loop)
    {
        using var current = rig.Engine.MakeCurrent();
        rig.Init();
        var loops = rig.Count<GameEvents.DoLoop>();
        var corkscrews = rig.Count<GameEvents.DoCorkscrew>();
        var events = EventSystem.Of(rig.Engine);
        rig.StepWith(() => GameEvents.Publish(new GameEvents.LevelStart(0)), 0.5f);
        rig.StepUntilUnlocked();

        var button = loop ? rig.Hud.LoopBtn : rig.Hud.CorkscrewBtn;
        var other = loop ? rig.Hud.CorkscrewBtn : rig.Hud.LoopBtn;
        events.Click(button.SceneObject);
        // The pair is (loops, corkscrews), so it also proves that the other manoeuvre was not
        // requested.
        Assert.Equal(loop ? (1, 0) : (0, 1), (loops(), corkscrews()));
        Assert.False(button.interactable);
        Assert.False(other.interactable);

        // Locked buttons take no clicks; the overlays start again from (nearly) full.
        events.Click(button.SceneObject);
        events.Click(other.SceneObject);
        Assert.Equal(loop ? (1, 0) : (0, 1), (loops(), corkscrews()));
        Assert.True(rig.Hud.LoopRadial.FillAmount > 0.7f);

        rig.StepUntilUnlocked();
        // The button that was not clicked is checked, since one cooldown holds both.
        Assert.True(other.interactable);
    }

    [Fact]
    public void The_ride_end_hides_the_HUD_while_a_running_cooldown_finishes_unseen_and_still_asks_for_the_hint()
    {
        using var current = rig.Engine.MakeCurrent();
        rig.Init();
        var hints = rig.Count<GameEvents.ShowPressButtonOB>();
        rig.StepWith(() => GameEvents.Publish(new GameEvents.LevelStart(0)), 0.5f);
        // Only about 1 s of the 2 s cooldown has passed here. Hiding the HUD must not cancel the
        // rest, or the hint request below would not come.
        rig.StepWith(() => GameEvents.Publish(new GameEvents.RollerCoasterComplete()), 0.5f);
        Assert.False(rig.Hud.bg.ActiveSelf);
        Assert.Equal(0, hints());

        rig.StepUntilUnlocked();
        Assert.Equal(1, hints());
        Assert.False(rig.Hud.bg.ActiveSelf);
    }

    [Fact]
    public void A_zero_cooldown_unlocks_at_once_without_touching_the_overlays()
    {
        using var current = rig.Engine.MakeCurrent();
        rig.HudController.buttonCooldown = 0f;
        rig.Init();
        var hints = rig.Count<GameEvents.ShowPressButtonOB>();
        // A marker value: had the controller written the overlay, even just to fill or empty it,
        // 0.3 would be gone.
        rig.Hud.LoopRadial.FillAmount = 0.3f;
        // The unlock and its hint request both happen within the frame of the publish, with no
        // extra frame as in a timed cooldown.
        rig.StepWith(() => GameEvents.Publish(new GameEvents.LevelStart(0)));
        Assert.True(rig.Hud.LoopBtn.interactable);
        Assert.True(rig.Hud.CorkscrewBtn.interactable);
        Assert.Equal(0.3f, rig.Hud.LoopRadial.FillAmount);
        Assert.Equal(1, hints());
    }

    [Theory]
    [InlineData(0f, 100f, 65f, -65f)]
    [InlineData(100f, 100f, 65f, 65f)]
    [InlineData(50f, 100f, 65f, 0f)]
    [InlineData(130f, 100f, 65f, 65f)]
    [InlineData(-3f, 100f, 65f, -65f)]
    [InlineData(75f, 100f, 65f, 32.5f)]
    [InlineData(25f, 100f, 40f, -20f)]
    public void The_needle_turns_linearly_between_the_limits_and_keeps_the_meters_tilt_and_heading(float value, float maxValue, float limit, float expectedAngle)
    {
        using var current = rig.Engine.MakeCurrent();
        rig.HudController.angleLimit = limit;
        rig.Init();
        var meter = rig.Hud.Meter;
        // The 33 degrees of roll must be replaced, not added to, while the 12 and 180 survive.
        meter.Rotation = EngineMath.Euler(12f, 180f, 33f);

        GameEvents.Publish(new GameEvents.UpdateScore(value, maxValue));

        var euler = EngineMath.ToEuler(meter.Rotation);
        Assert.Equal(12f, euler.X, 2);
        Assert.Equal(180f, euler.Y, 2);
        // A negative angle such as -65 has to be wrapped before it can be compared with what
        // ToEuler reports.
        Assert.Equal(EngineMath.WrapDegrees(expectedAngle), euler.Z, 2);
    }

    [Theory]
    [InlineData(0f, -1)]
    [InlineData(50f, 0)]
    [InlineData(100f, 1)]
    public void On_the_built_HUD_the_needle_points_left_when_calm_and_right_when_wild(float score, int side)
    {
        using var current = rig.Engine.MakeCurrent();
        rig.Init();
        GameEvents.Publish(new GameEvents.UpdateScore(score, 100f));
        var needle = rig.Hud.Meter;
        // The unit up vector turned by the meter's rotation gives the direction of the tip, so the
        // check does not depend on Euler angles. Its Y is the cosine of the lean, so Y above 0.4
        // means less than about 66 degrees from upright.
        var tip = Vector3.Transform(Vector3.UnitY, needle.Rotation);
        Assert.True(tip.Y > 0.4f, "the needle points up into the arc");
        // At half score rounding can leave a tiny X whose sign would read as left or right, so
        // anything under 0.001 counts as the middle.
        Assert.Equal(side, Math.Abs(tip.X) < 1e-3f ? 0 : Math.Sign(tip.X));
    }

    [Theory]
    [InlineData(0.46f, 0.92f, 0.5f)]
    [InlineData(0f, 0.92f, 0f)]
    [InlineData(0.92f, 0.92f, 1f)]
    [InlineData(1.2f, 0.92f, 1f)]
    [InlineData(-0.1f, 0.92f, 0f)]
    public void The_bar_fills_to_value_over_maxValue_within_0_and_1(float value, float maxValue, float expected)
    {
        using var current = rig.Engine.MakeCurrent();
        rig.Init();
        // 0.46 of 0.92 gives 0.5, while 1.2 is held at 1 and -0.1 at 0.
        GameEvents.Publish(new GameEvents.UpdateProgress(value, maxValue));
        var bar = rig.Hud.ProgressBarImg;
        Assert.Equal(expected, bar.FillAmount, 5);
        // FillAmount shows as a bar growing from the left only with this image type, method and
        // origin, so they are checked too.
        Assert.Equal((ImageType.Filled, FillMethod.Horizontal, (int)OriginHorizontal.Left), (bar.type, bar.fillMethod, bar.fillOrigin));
    }
}
