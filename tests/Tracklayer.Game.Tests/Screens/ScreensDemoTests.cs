/*
 * Runs the demo scenes on a real engine and looks at what their screens show after a number of
 * frames. The constructor prepares the window, the art folder and the scene registrations, then
 * each test loads a scene by name and steps it. Screens finds the ScreenSet through the demo
 * driver in the active scene. The log sink collects entries so that tests can require a run
 * without any.
 */
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Resources;
using Tracklayer.Engine.UI;
using Tracklayer.Game.Demos;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Screens;

namespace Tracklayer.Game.Tests.Screens;

public sealed class ScreensDemoTests : IDisposable
{
    private readonly GameEngine engine = new(seed: 1);
    private readonly CaptureLogSink log = new();

    public ScreensDemoTests()
    {
        engine.Log.AddSink(log);
        engine.Screen.SetSize(540, 960);
        ResourceStore.Of(engine).Root = ScreenRig.AssetsFolder;
        ScreensDemo.Register(engine);
    }

    public void Dispose()
    {
        engine.Dispose();
    }

    [Fact]
    public void The_ride_scene_keeps_a_cooldown_draining_under_the_shown_HUD()
    {
        engine.Scenes.LoadImmediately(ScreensDemo.RideScene);
        var hud = Screens().Hud.View;
        var partial = 0;
        for (var i = 0; i < 600; i++)
        {
            engine.Step(1f / 60f);
            Assert.True(hud.bg.ActiveSelf);
            // Nearly full and nearly empty radials are left out, so only frames with a visibly
            // partial cooldown count. More than 400 of 600 means it drains for over two thirds of
            // the ten seconds.
            if (hud.LoopRadial.FillAmount is > 0.05f and < 0.95f)
            {
                partial++;
            }
        }

        Assert.True(partial > 400, $"a cool-down showed in only {partial} of 600 frames");
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void The_start_scene_waits_for_a_press_and_the_end_scenes_Next_goes_back_to_it()
    {
        engine.Scenes.LoadImmediately(ScreensDemo.StartScene);
        engine.Step(1f / 60f);
        Assert.True(Screens().Onboarding.View.bg.ActiveSelf);
        Assert.False(Screens().Hud.View.bg.ActiveSelf);
        // The middle of the 540 x 960 window, so the press needs no particular button.
        engine.Input.SetPointer(new Vector2(270f, 480f), held: true);
        engine.Step(1f / 60f);
        Assert.False(Screens().Onboarding.View.bg.ActiveSelf);
        Assert.True(Screens().Hud.View.bg.ActiveSelf);

        engine.Scenes.LoadImmediately(ScreensDemo.EndScene);
        engine.Step(1f / 60f);
        var end = Screens().End.View;
        Assert.True(end.bg.ActiveSelf);
        Assert.Equal("Ride 01", end.StageTxt.text);
        using (engine.MakeCurrent())
        {
            EventSystem.Of(engine).Click(end.NextBtn.SceneObject);
        }

        // The scene is read after one more step, which gives the change requested by the click a
        // frame to take effect.
        engine.Step(1f / 60f);
        Assert.Equal(ScreensDemo.StartScene, engine.Scenes.ActiveScene.Name);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void The_hint_scene_shows_the_press_button_hint_once_the_buttons_unlock()
    {
        engine.Scenes.LoadImmediately(ScreensDemo.HintScene);
        // 150 frames of 1/60 s make 2.5 s, by which time the buttons must have unlocked and
        // brought up the hint.
        for (var i = 0; i < 150; i++)
        {
            engine.Step(1f / 60f);
        }

        var onboarding = Screens().Onboarding.View;
        Assert.True(onboarding.TapObj.ActiveSelf && onboarding.HandObj.ActiveSelf);
    }

    /// <summary>
    /// Searched afresh on each call, because a scene load puts another driver and screen set in
    /// place. It throws if no root object of the active scene has a driver.
    /// </summary>
    private ScreenSet Screens() => engine.Scenes.ActiveScene.RootObjects.Select(o => o.GetComponent<ScreensDemoDriver>()).First(d => d is not null)!.screens;
}
