/*
 * Checks the built screens by loading their art, laying them out, sending them messages and
 * pressing their buttons through a ScreenRig. Tests that expect a reaction make the rig's engine
 * current and call Init first, then publish LevelStart from inside a frame with StepWith.
 * Positions are compared as upright world-space boxes from Corners, while Overlap handles hands
 * that may be turned. Press drives the pointer over two frames. The rig field is shared with
 * Dispose, so a test that needs another window size replaces the rig there.
 */
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Input;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.UI;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Screens;

namespace Tracklayer.Game.Tests.Screens;

public sealed class ScreensBuilderTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the tests that run at several window sizes dispose this rig and put
    /// their own in its place; Dispose then releases whichever one is held last.
    /// </summary>
    private ScreenRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Every_picture_loads_from_the_assets_and_every_image_that_needs_one_has_it()
    {
        // The rig attaches its log sink before it builds the screens, so a warning raised while
        // the art loads during the build is caught here too.
        Assert.Empty(rig.Log.Messages(LogLevel.Warning));
        var art = UiArt.Of(rig.Engine);
        Assert.All(
            new[] { art.BarTrack, art.BarFill, art.MeterArc, art.Needle, art.RoundButton, art.LoopIcon, art.CorkscrewIcon, art.RadialDisc, art.Hand, art.TapRing, art.PhotoFrame, art.NextButton, art.Rays },
            Assert.NotNull);
        Assert.Equal(3, art.SamplePhotos.Count);

        // Only the two dimmed backdrops are plain colour.
        var images = rig.Screens.Root.GetComponentsInChildren<Image>(includeInactive: true);
        // Inactive objects are included because the screens start hidden. The comparison is
        // ordered, so moving one of these objects in the hierarchy can fail the test as surely as
        // a missing sprite.
        var plain = images.Where(i => i.sprite is null).Select(i => i.Name).ToList();
        Assert.Equal(["StartOverlay", "BoreTip", "PukeTip", "EndRoot"], plain);
    }

    [Fact]
    public void Every_screen_starts_hidden_while_the_holders_with_the_controllers_stay_live()
    {
        var s = rig.Screens;
        Assert.All(new[] { s.Hud.View.bg, s.Onboarding.View.bg, s.Onboarding.View.bg2, s.Onboarding.View.tapObj, s.Onboarding.View.handObj, s.End.View.bg }, o => Assert.False(o.ActiveSelf, o.Name));
        // The controllers have to be active while their screens are hidden, so they sit on holders
        // apart from the bg objects that are switched off.
        Assert.All(new Component[] { s.Hud.Controller, s.Onboarding.Controller, s.End.Controller, s.Manager }, c => Assert.True(c.IsActiveAndEnabled, c.Name));

        // The press-button hint switches on its own, so it is not under the start overlay.
        var overlay = s.Onboarding.View.bg.Transform;
        Assert.False(s.Onboarding.View.TapObj.Transform.IsChildOf(overlay));
        Assert.False(s.Onboarding.View.HandObj.Transform.IsChildOf(overlay));
        Assert.Equal((s.Onboarding.Controller, s.Hud.Controller, s.End.Controller), (s.Manager.OBController, s.Manager.GVController, s.Manager.EVController));
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    [InlineData(1280, 1024)]
    [InlineData(1920, 1080)]
    public void The_HUD_lays_out_bar_on_top_meter_below_it_and_the_buttons_in_the_bottom_corners_with_the_hints_over_them(int width, int height)
    {
        // The rig made by the field initializer has the default window size, so it is disposed
        // before the field is overwritten; otherwise nothing would release its engine.
        rig.Dispose();
        rig = new ScreenRig(width: width, height: height);
        using var current = rig.Engine.MakeCurrent();
        rig.Init();
        rig.StepWith(() => GameEvents.Publish(new GameEvents.LevelStart(0)));
        // The hint is shown directly instead of waiting for the buttons to unlock, since only its
        // placement matters here.
        rig.Screens.Onboarding.Controller.ShowButtonOB();
        var area = rig.Screens.Canvas.PixelRect;

        var bar = Corners(rig.Hud.ProgressBarImg.Transform.Parent!);
        var meter = Corners(rig.Hud.Meter.Parent!);
        var loop = Corners(rig.Hud.LoopBtn.Transform);
        var cork = Corners(rig.Hud.CorkscrewBtn.Transform);
        foreach (var r in new[] { bar, meter, loop, cork })
        {
            // Half a pixel of slack absorbs rounding in the layout, so an edge at -0.3 still
            // counts as inside the canvas.
            Assert.True(r.XMin >= area.XMin - 0.5f && r.XMax <= area.XMax + 0.5f && r.YMin >= -0.5f && r.YMax <= area.YMax + 0.5f, $"{r} leaves {area}");
        }

        Assert.Equal(area.Center.X, bar.Center.X, 1);
        // The limits are shares of the canvas height with y growing upwards: on a canvas 1920 high
        // the bar must start above 1689.6, the meter above 1152, and the buttons must end below
        // 576.
        Assert.True(bar.YMin > area.Height * 0.88f, "the bar runs across the top");
        Assert.Equal(area.Center.X, meter.Center.X, 1);
        Assert.True(meter.YMax < bar.YMin && meter.YMin > area.Height * 0.6f, "the meter hangs just below the bar");
        Assert.True(loop.XMax < area.Center.X && loop.YMax < area.Height * 0.3f, "loop at the bottom left");
        Assert.True(cork.XMin > area.Center.X && cork.YMax < area.Height * 0.3f, "corkscrew at the bottom right");
        Assert.Equal(loop.Width, loop.Height, 1);

        // The rings are matched to the buttons by child order, loop first and corkscrew second, so
        // swapping the children breaks the two distance checks.
        var taps = rig.Onboarding.TapObj.Transform.Children.Select(t => Corners(t).Center).ToList();
        Assert.Equal(2, taps.Count);
        Assert.True(Vector2.Distance(taps[0], loop.Center) < 1f);
        Assert.True(Vector2.Distance(taps[1], cork.Center) < 1f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    public void The_press_button_hint_never_covers_a_caption_through_its_whole_pulse(int width, int height)
    {
        rig.Dispose();
        rig = new ScreenRig(width: width, height: height);
        using var current = rig.Engine.MakeCurrent();
        rig.Init();
        rig.StepWith(() => GameEvents.Publish(new GameEvents.LevelStart(0)));
        rig.Screens.Onboarding.Controller.ShowButtonOB();
        var captions = new[] { rig.Hud.LoopBtn, rig.Hud.CorkscrewBtn }.Select(b => b.Transform.Find("Caption")!).ToList();
        Assert.All(captions, c => Assert.NotNull(c.SceneObject.GetComponent<Outline>()));
        var rings = rig.Onboarding.TapObj.Transform.Children.ToList();
        var hands = rig.Onboarding.HandObj.Transform.Children.ToList();
        Span<Vector3> quad = stackalloc Vector3[4];
        // 70 steps of 1/60 s cover about 1.17 s. A hint with a longer pulse needs more frames
        // here, or part of its cycle goes unchecked.
        for (var frame = 0; frame < 70; frame++)
        {
            rig.Step();
            foreach (var caption in captions)
            {
                var box = Corners(caption);
                foreach (var ring in rings)
                {
                    // The ring's picture fills its square, so its outer edge is the square's half-width.
                    var r = Corners(ring);
                    // Clamping the ring's centre into the caption box gives the box's nearest
                    // point. With a centre at (50, 100) and a box from (80, 90) to (120, 110),
                    // that is (80, 100), 30 away, so a ring 50 wide clears it with its radius of
                    // 25.
                    var nearest = Vector2.Clamp(r.Center, box.Position, box.Position + box.Size);
                    Assert.True(Vector2.Distance(nearest, r.Center) > r.Width * 0.5f, $"frame {frame}: {ring.SceneObject.Name} reaches {caption.Parent!.SceneObject.Name}'s caption");
                }

                foreach (var hand in hands)
                {
                    // The hand's four corners are used as they are, because the upright box
                    // Corners would return is larger than a turned picture and could report a
                    // cover that isn't there.
                    hand.SceneObject.GetComponent<LayoutRect>()!.GetWorldCorners(quad);
                    Assert.False(Overlap(quad, box), $"frame {frame}: {hand.SceneObject.Name} covers {caption.Parent!.SceneObject.Name}'s caption");
                }
            }
        }
    }

    [Fact]
    public void A_press_on_a_HUD_button_clicks_it_and_a_press_anywhere_else_reaches_past_the_HUD()
    {
        using var current = rig.Engine.MakeCurrent();
        rig.Init();
        var loops = rig.Count<GameEvents.DoLoop>();
        rig.StepWith(() => GameEvents.Publish(new GameEvents.LevelStart(0)), 0.5f);
        // The buttons are locked for a while after LevelStart, and a press before they unlock
        // would not count as a click.
        rig.StepUntilUnlocked();

        var events = EventSystem.Of(rig.Engine);
        var hits = new List<RaycastResult>();
        // A point in the middle of the window, away from the HUD's controls, must hit nothing, so
        // that the press is left to the game behind the HUD.
        events.RaycastAll(new Vector2(540f, 900f), hits);
        Assert.Empty(hits);

        Press(Corners(rig.Hud.LoopBtn.Transform).Center);
        Assert.Equal(1, loops());

        // While the level-complete screen shows, it catches every press.
        GameEvents.Publish(new GameEvents.LevelComplete());
        events.RaycastAll(new Vector2(540f, 900f), hits);
        Assert.Equal("EndRoot", hits[0].SceneObject!.Name);
    }

    [Theory]
    [InlineData(Key.Q, true)]
    [InlineData(Key.E, false)]
    public void The_buttons_hotkeys_click_them(Key key, bool loop)
    {
        using var current = rig.Engine.MakeCurrent();
        rig.Init();
        var loops = rig.Count<GameEvents.DoLoop>();
        var corkscrews = rig.Count<GameEvents.DoCorkscrew>();
        rig.StepWith(() => GameEvents.Publish(new GameEvents.LevelStart(0)), 0.5f);
        rig.StepUntilUnlocked();

        // The key is held for one whole frame and released in the next, so a button that acts on
        // either edge has had its chance before the counts are read.
        rig.Engine.Input.SetKey(key, true);
        rig.Step();
        rig.Engine.Input.SetKey(key, false);
        rig.Step();
        Assert.Equal(loop ? (1, 0) : (0, 1), (loops(), corkscrews()));
    }

    [Fact]
    public void A_cooldown_started_by_a_click_takes_one_step_in_the_click_frame()
    {
        using var current = rig.Engine.MakeCurrent();
        rig.Init();
        rig.StepWith(() => GameEvents.Publish(new GameEvents.LevelStart(0)), 0.5f);
        rig.StepUntilUnlocked();

        // Press runs two frames of 0.25 s, yet only one is taken off the 2 s cooldown: 1 - 0.25 /
        // 2 = 0.875. The click therefore comes with the release, and the cooldown drains in that
        // same frame; starting at the press would leave 0.75.
        Press(Corners(rig.Hud.LoopBtn.Transform).Center, dt: 0.25f);
        Assert.Equal(1f - (0.25f / 2f), rig.Hud.LoopRadial.FillAmount, 4);
    }

    /// <summary>
    /// Holds the pointer for one frame and releases it in the next, both of length dt, so
    /// time-based state moves on by twice dt.
    /// </summary>
    private void Press(Vector2 at, float dt = 1f / 60f)
    {
        rig.Engine.Input.SetPointer(at, held: true);
        rig.Step(dt);
        rig.Engine.Input.SetPointer(at, held: false);
        rig.Step(dt);
    }

    /// <summary>Whether a turned quad and an upright box share any area: no axis of either separates them.</summary>
    private static bool Overlap(ReadOnlySpan<Vector3> quad, Rect box)
    {
        // Both corner lists go round their shape, so corners 1 and 3 are the neighbours of corner
        // 0 and the edges towards them give the quad's two side directions.
        Span<Vector2> a = [new(quad[0].X, quad[0].Y), new(quad[1].X, quad[1].Y), new(quad[2].X, quad[2].Y), new(quad[3].X, quad[3].Y)];
        Span<Vector2> b = [box.Position, new(box.XMax, box.YMin), box.Position + box.Size, new(box.XMin, box.YMax)];
        // The axes are not normalised: both shapes are projected on the same axis, so its length
        // scales both intervals alike and leaves their order unchanged.
        Span<Vector2> axes = [Vector2.UnitX, Vector2.UnitY, a[1] - a[0], a[3] - a[0]];
        foreach (var axis in axes)
        {
            float aMin = float.MaxValue, aMax = float.MinValue, bMin = float.MaxValue, bMax = float.MinValue;
            for (var i = 0; i < 4; i++)
            {
                aMin = MathF.Min(aMin, Vector2.Dot(a[i], axis));
                aMax = MathF.Max(aMax, Vector2.Dot(a[i], axis));
                bMin = MathF.Min(bMin, Vector2.Dot(b[i], axis));
                bMax = MathF.Max(bMax, Vector2.Dot(b[i], axis));
            }

            // Shapes that only touch count as apart: intervals 0 to 10 and 10 to 20 separate here.
            // One such axis is enough to rule out an overlap.
            if (aMax <= bMin || bMax <= aMin)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Takes the smallest and largest corner coordinates, giving the upright box around the element
    /// even when it is turned. The transform's object must carry a LayoutRect.
    /// </summary>
    private static Rect Corners(Transform t)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        t.SceneObject.GetComponent<LayoutRect>()!.GetWorldCorners(c);
        var min = Vector3.Min(Vector3.Min(c[0], c[1]), Vector3.Min(c[2], c[3]));
        var max = Vector3.Max(Vector3.Max(c[0], c[1]), Vector3.Max(c[2], c[3]));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
