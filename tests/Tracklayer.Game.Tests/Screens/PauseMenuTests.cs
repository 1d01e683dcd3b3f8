/*
 * Plays the whole game through a GameRig and works the pause menu with simulated keys, gamepad
 * buttons and pointer. Riding brings each test to a moving train, and the helpers below it turn
 * one input into two frames, down and up. The tests then check the menu's pages and focus, the
 * time scale that stops the ride, the settings and stored progress, and the scene that Restart or
 * Reset builds. Objects reached through rig.Watcher can be replaced by such a rebuild, so they are
 * read again afterwards.
 */
using System.Numerics;
using Tracklayer.Engine.Audio;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Input;
using Tracklayer.Engine.Store;
using Tracklayer.Engine.UI;
using Tracklayer.Game.CameraRig;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Screens;
using Tracklayer.Game.Settings;
using Tracklayer.Game.Tests.Flow;

namespace Tracklayer.Game.Tests.Screens;

public sealed class PauseMenuTests
{
    /// <summary>The whole game up to a rolling train, with nobody at the controls: the tests press the keys.</summary>
    private static GameRig Riding(IStore? store = null)
    {
        var rig = new GameRig(levels: 2, store: store, autoplay: false).Start();
        // The menu appears only some frames after Start, so up to 600 steps are allowed for it.
        Assert.True(rig.RunUntil(() => rig.Watcher.Menu is not null, 60 * 10));

        // The start overlay takes presses only after its first two seconds.
        rig.Runner.RunSeconds(2.5f);
        // This press dismisses the overlay and starts the stage, which is awaited next; the 30
        // frames after that get the train under way.
        Click(rig, new Vector2(270f, 300f));
        Assert.True(rig.RunUntil(() => rig.Watcher.Coaster!.stageStarted, 10));
        rig.Runner.Run(30);
        return rig;
    }

    /// <summary>A press on one frame and the release on the next, at a point of the 540 x 960 screen.</summary>
    private static void Click(GameRig rig, Vector2 at)
    {
        rig.Engine.Input.SetPointer(at, held: true);
        rig.Runner.StepOnce();
        rig.Engine.Input.SetPointer(at, held: false);
        rig.Runner.StepOnce();
    }

    private static void Click(GameRig rig, Component widget)
    {
        var rect = widget.SceneObject.GetComponent<LayoutRect>()!;
        // The widget may be on an inactive branch, so inactive parents are searched too. Without a
        // canvas the camera passed on is null.
        var canvas = widget.SceneObject.GetComponentInParent<Canvas>(includeInactive: true);
        // Aims at the widget's centre as it is laid out now, so a page must be showing before its
        // rows are clicked.
        Click(rig, LayoutRectUtility.WorldToScreenPoint(canvas?.EventCamera, rect.WorldCenter));
    }

    private static SceneObject Find(GameRig rig, string path)
    {
        var names = path.Split('/');
        // The first name is looked up among the active scene's root objects and the rest step down
        // child by child; a wrong path makes the test fail with an exception.
        var root = rig.Engine.Scenes.ActiveScene.RootObjects.First(o => o.Name == names[0]);
        return names.Skip(1).Aggregate(root.Transform, (t, name) => t.Find(name)!).SceneObject;
    }

    private static void Press(GameRig rig, Key key)
    {
        // The key is down for one frame and up for the next. Without the release, a second Press
        // of the same key would look like one long hold.
        rig.Engine.Input.SetKey(key, true);
        rig.Runner.StepOnce();
        rig.Engine.Input.SetKey(key, false);
        rig.Runner.StepOnce();
    }

    private static void PressPad(GameRig rig, GamepadButton button)
    {
        rig.Engine.Input.SetButton(button, true);
        rig.Runner.StepOnce();
        rig.Engine.Input.SetButton(button, false);
        rig.Runner.StepOnce();
    }

    [Fact]
    public void The_keyboard_opens_the_menu_stops_the_ride_changes_a_volume_and_resumes()
    {
        using var rig = Riding();
        var menu = rig.Watcher.Menu!;
        var time = rig.Engine.Time;

        Press(rig, Key.Escape);
        Assert.True(menu.IsOpen);
        Assert.Equal("Resume", menu.Page!.Focused.Name);
        var stoppedAt = time.NowAsDouble;
        var rail = rig.Watcher.Coaster!.Transform.Position;

        // Resume has the focus at first; two steps down pass Restart and reach Settings.
        Press(rig, Key.Down);
        Press(rig, Key.Down);
        Press(rig, Key.Enter);
        Assert.Equal("Settings", menu.Page!.Name);
        Assert.Equal("Master volume", menu.Page.Focused.Name);

        // Each press takes off 10 points: 100 to 90 to 80. The mixer holds this as 0.8, the store
        // as the whole number 80.
        Press(rig, Key.Left);
        Press(rig, Key.Left);
        Assert.Equal(0.8f, AudioService.For(rig.Engine).Mixer.MasterVolume, 3);
        Assert.Equal(80, rig.Engine.Store.GetInt(AudioService.MasterKey, 100));
        Assert.Equal("80%", menu.Page.Focused.Value!.text);

        // Up from the first row wraps round to the last.
        Press(rig, Key.Up);
        Assert.Equal("Back", menu.Page.Focused.Name);

        // Exact equality is meant: many frames were stepped with the menu open, yet game time and
        // the coaster have not moved at all.
        Assert.Equal(stoppedAt, time.NowAsDouble);
        Assert.Equal(0f, time.TimeScale);
        Assert.Equal(rail, rig.Watcher.Coaster.Transform.Position);

        // Escape goes back one page, and closes the menu only from the main one.
        Press(rig, Key.Escape);
        Assert.Equal("Main", menu.Page!.Name);
        Press(rig, Key.Escape);
        Assert.False(menu.IsOpen);
        Assert.Equal(1f, time.TimeScale);
        rig.Runner.Run(10);
        Assert.True(time.NowAsDouble > stoppedAt);
    }

    [Fact]
    public void The_gamepad_opens_the_menu_with_Start_walks_it_with_the_dpad_and_closes_it_from_any_page()
    {
        using var rig = Riding();
        var menu = rig.Watcher.Menu!;
        var settings = GameSettings.Of(rig.Engine);

        PressPad(rig, GamepadButton.Start);
        Assert.True(menu.IsOpen);
        PressPad(rig, GamepadButton.DpadDown);
        PressPad(rig, GamepadButton.DpadDown);
        PressPad(rig, GamepadButton.South);
        Assert.Equal("Settings", menu.Page!.Name);
        // Entering Settings puts the focus on the first row, so eight steps reach the ninth.
        for (var i = 0; i < 8; i++)
        {
            PressPad(rig, GamepadButton.DpadDown);
        }

        Assert.Equal("Show frame rate", menu.Page.Focused.Name);
        PressPad(rig, GamepadButton.DpadRight);
        Assert.True(settings.ShowFps);
        Assert.Equal("On", menu.Page.Focused.Value!.text);

        // B goes back a page; Start closes the menu wherever it is.
        PressPad(rig, GamepadButton.East);
        Assert.Equal("Main", menu.Page!.Name);
        // Opens a page again, so that Start is tried away from the main page.
        PressPad(rig, GamepadButton.South);
        PressPad(rig, GamepadButton.Start);
        Assert.False(menu.IsOpen);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);

        // Shown now that the ride runs, and only while it does.
        rig.Runner.Run(2);
        Assert.True(Find(rig, "Screens Canvas/FPS").ActiveSelf);
    }

    [Fact]
    public void The_mouse_clicks_rows_and_the_volume_buttons_and_a_click_beside_the_card_does_nothing()
    {
        using var rig = Riding();
        var menu = rig.Watcher.Menu!;
        Press(rig, Key.P);

        Click(rig, menu.mainPage!.Find("Settings")!.Button);
        Assert.Equal("Settings", menu.Page!.Name);
        var music = menu.Page.Find("Music")!;
        // A known start for the clicks: 50, 40, 30, then Plus back to 40.
        GameSettings.Of(rig.Engine).SetVolume(AudioBus.Music, 50);
        Click(rig, music.Button.Transform.Find("Minus")!.GetComponent<Button>()!);
        Click(rig, music.Button.Transform.Find("Minus")!.GetComponent<Button>()!);
        Click(rig, music.Button.Transform.Find("Plus")!.GetComponent<Button>()!);
        Assert.Equal(40, GameSettings.Of(rig.Engine).GetVolume(AudioBus.Music));
        Assert.Equal("40%", music.Value!.text);
        // Clicking a row's small buttons also moves the focus to that row, so keys and mouse agree
        // on where they are.
        Assert.Same(music, menu.Page.Focused);

        // A corner of the screen, outside the card: the page must neither close nor change.
        Click(rig, new Vector2(10f, 10f));
        Assert.Equal("Settings", menu.Page.Name);
        Click(rig, menu.Page.Find("Back")!.Button);
        Click(rig, menu.mainPage.Find("Resume")!.Button);
        Assert.False(menu.IsOpen);
    }

    [Fact]
    public void Losing_the_window_focus_opens_the_menu_and_a_held_joystick_cannot_start_the_ride_again()
    {
        using var rig = Riding();
        var input = rig.Engine.Input;
        // The finger goes down before the focus is lost, so the joystick is already in use when
        // the menu opens.
        input.SetPointer(new Vector2(270f, 300f), held: true);
        rig.Runner.Run(5);

        rig.Engine.App.IsFocused = false;
        rig.Runner.StepOnce();
        Assert.True(rig.Watcher.Menu!.IsOpen);
        var stoppedAt = rig.Engine.Time.NowAsDouble;

        // The finger is still down and dragging: the joystick keeps reporting, which would set the time going.
        for (var i = 0; i < 20; i++)
        {
            input.SetPointer(new Vector2(270f + (i * 5f), 300f), held: true);
            rig.Runner.StepOnce();
        }

        Assert.Equal(stoppedAt, rig.Engine.Time.NowAsDouble);
        // Getting the focus back does not resume the ride; the player has to do that.
        rig.Engine.App.IsFocused = true;
        rig.Runner.Run(5);
        Assert.True(rig.Watcher.Menu.IsOpen);
    }

    [Fact]
    public void While_the_menu_is_open_the_keys_bound_to_the_screens_press_nothing_under_it()
    {
        using var rig = Riding();
        var bindings = UiBindings.Of(rig.Engine);
        var loops = 0;
        var loop = rig.Watcher.Hud!.loopBtn;
        // Counts clicks on the button itself, whichever device caused them.
        loop.OnClick.AddListener(() => loops++);

        // Past the cool-down the buttons start with, so that a press would be taken.
        Assert.True(rig.RunUntil(() => loop.interactable, 60 * 20));

        Press(rig, Key.Escape);
        Assert.True(bindings.Suspended);
        Press(rig, ScreensBuilder.LoopKey);
        // The shoulder button is tried as well as the key, since both go through the bindings that
        // the open menu suspends.
        PressPad(rig, GamepadButton.LeftShoulder);
        Assert.Equal(0, loops);

        // Enter chooses Resume and nothing else.
        Press(rig, Key.Enter);
        Assert.False(rig.Watcher.Menu!.IsOpen);
        Assert.False(bindings.Suspended);
        Assert.Equal(0, loops);
    }

    [Fact]
    public void Restart_plays_the_same_level_again_and_leaves_the_stored_progress_as_it_was()
    {
        var store = new MemoryStore();
        // The progress has to be in the store before the game starts, because the manager takes
        // its level index from there. Riding makes two levels, so index 1 is the last.
        store.SetInt(GameManager.LevelIndexKey, 1);
        store.SetInt(GameManager.LevelsCompletedKey, 5);
        store.SetInt(GameViewController.OBDoneKey, 1);
        using var rig = Riding(store);
        var before = rig.Watcher.Manager;
        Assert.Equal(1, before!.levelIndex);

        Press(rig, Key.Escape);
        Press(rig, Key.Down);
        Press(rig, Key.Enter);
        // Gives the scene two frames to be rebuilt before the new manager is looked up.
        rig.Runner.Run(2);

        Assert.NotSame(before, rig.Watcher.Manager);
        Assert.Equal(1, rig.Watcher.Manager!.levelIndex);
        Assert.Equal(1, store.GetInt(GameManager.LevelIndexKey));
        Assert.Equal(5, store.GetInt(GameManager.LevelsCompletedKey));
        Assert.Equal(1, store.GetInt(GameViewController.OBDoneKey));
        Assert.False(rig.Watcher.Menu!.IsOpen);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        // Restarting must not pass for finishing the level, which would also have changed the
        // stored counts.
        Assert.Empty(rig.Watcher.Completed);
    }

    [Fact]
    public void Reset_progress_asks_first_Cancel_keeps_it_and_Reset_starts_over_at_the_first_level_keeping_the_settings()
    {
        var store = new MemoryStore();
        store.SetInt(GameManager.LevelIndexKey, 1);
        store.SetInt(GameManager.LevelsCompletedKey, 3);
        store.SetInt(GameViewController.OBDoneKey, 1);
        using var rig = Riding(store);
        var menu = rig.Watcher.Menu!;
        GameSettings.Of(rig.Engine).ReducedMotion = true;

        // Goes from the running ride to the confirm page, with Cancel focused. It is used twice,
        // so it expects the menu to be closed when called.
        void ToReset()
        {
            Press(rig, Key.Escape);
            Press(rig, Key.Down);
            Press(rig, Key.Down);
            Press(rig, Key.Enter);
            // Looks for the row by name, so rows added above it do not break the test.
            while (menu.Page!.Focused.Name != "Reset progress")
            {
                Press(rig, Key.Down);
            }

            Press(rig, Key.Enter);
            Assert.Equal("Confirm", menu.Page.Name);
            Assert.Equal("Cancel", menu.Page.Focused.Name);
        }

        ToReset();
        // Cancel has the focus when the page opens, so a stray Enter keeps the progress and
        // returns to Settings.
        Press(rig, Key.Enter);
        Assert.Equal("Settings", menu.Page!.Name);
        Assert.Equal(3, store.GetInt(GameManager.LevelsCompletedKey));
        Press(rig, Key.P);
        Assert.False(menu.IsOpen);

        ToReset();
        // One step down from Cancel is the button that really resets.
        Press(rig, Key.Down);
        Press(rig, Key.Enter);
        rig.Runner.Run(2);

        // The keys must be gone, not merely set to zero.
        foreach (var key in GameSettings.ProgressKeys)
        {
            Assert.False(store.HasKey(key), key);
        }

        Assert.Equal(0, rig.Watcher.Manager!.levelIndex);
        Assert.True(GameSettings.Of(rig.Engine).ReducedMotion);
        // The setting was made before the reset, so finding the calm speed on the camera shows
        // that it is applied to the scene built afterwards.
        Assert.Equal(SettingsApplier.CalmTurnSpeed, Find(rig, "Main Camera").GetComponent<CameraController>()!.turnSpeed);
    }

    [Fact]
    public void Quit_asks_the_app_to_quit()
    {
        using var rig = Riding();
        Press(rig, Key.Escape);
        // Up from Resume, the first row, wraps round to Quit, the last.
        Press(rig, Key.Up);
        Assert.Equal("Quit", rig.Watcher.Menu!.Page!.Focused.Name);
        Press(rig, Key.Enter);
        // Quitting is only a request on the app object, so the test can go on and read it.
        Assert.True(rig.Engine.App.QuitRequested);
    }
}
