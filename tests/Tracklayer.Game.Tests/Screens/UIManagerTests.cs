/*
 * Checks the order in which the screens react to messages once the manager's Init has subscribed
 * them, and that they ignore messages without it. Probe components record what other screens look
 * like at the moment an object is switched on or off. That turns subscription order into a list of
 * strings to compare.
 */
using Tracklayer.Engine.Core;
using Tracklayer.Game.Flow;

namespace Tracklayer.Game.Tests.Screens;

public sealed class UIManagerTests : IDisposable
{
    private readonly ScreenRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Init_subscribes_onboarding_then_HUD_then_level_complete_and_all_before_later_subscribers()
    {
        using var current = rig.Engine.MakeCurrent();
        // A marker text, so that the probe can tell whether the level-complete screen has already
        // handled LevelStart.
        rig.End.StageTxt.text = "not yet";
        var hudShown = rig.Hud.bg.AddComponent<Probe>();
        var hintHidden = rig.Onboarding.TapObj.AddComponent<Probe>();
        rig.Init();
        var later = new List<string>();
        // Subscribed after Init, so this handler must run last and see the HUD active and the ride
        // number set. Level index 4 is shown as \"Ride 05\".
        GameEvents.Receive<GameEvents.LevelStart>()!.Subscribe(_ => later.Add($"{rig.Hud.bg.ActiveSelf} {rig.End.StageTxt.text}"));

        // The HUD shows before the level-complete screen sets its ride number, and both before the later subscriber.
        hudShown.OnEnabled = () => later.Add($"hud sees {rig.End.StageTxt.text}");
        GameEvents.Publish(new GameEvents.LevelStart(4));
        Assert.Equal(["hud sees not yet", "True Ride 05"], later);

        // The hint goes before the HUD hides.
        later.Clear();
        GameEvents.Publish(new GameEvents.ShowPressButtonOB());
        // Set only after the hint has been shown, so the list holds just the hide caused by
        // RollerCoasterComplete. If the HUD hid first, the entry would end in False.
        hintHidden.OnDisabled = () => later.Add($"hint hides, HUD shown: {rig.Hud.bg.ActiveSelf}");
        GameEvents.Publish(new GameEvents.RollerCoasterComplete());
        Assert.Equal(["hint hides, HUD shown: True"], later);
        Assert.False(rig.Hud.bg.ActiveSelf);
    }

    [Fact]
    public void Without_Init_no_screen_reacts_to_any_message()
    {
        using var current = rig.Engine.MakeCurrent();
        GameEvents.Publish(new GameEvents.EnableOnBoarding());
        GameEvents.Publish(new GameEvents.LevelStart(0));
        GameEvents.Publish(new GameEvents.ShowPressButtonOB());
        GameEvents.Publish(new GameEvents.LevelComplete());
        rig.Step();
        var s = rig.Screens;
        Assert.All(new[] { s.Hud.View.bg, s.Onboarding.View.bg, s.Onboarding.View.tapObj, s.End.View.bg }, o => Assert.False(o.ActiveSelf));
        // The text is the one from the build, and the loop button is still unlocked, so LevelStart
        // has left no trace.
        Assert.Equal("Ride 01", s.End.View.StageTxt.text);
        Assert.True(s.Hud.View.LoopBtn.interactable);
    }

    /// <summary>
    /// Passes the enable and disable callbacks on to delegates that may be null, so it can be
    /// attached early and given its action later.
    /// </summary>
    private sealed class Probe : Component
    {
        public Action? OnEnabled { get; set; }

        public Action? OnDisabled { get; set; }

        protected override void OnEnable() => OnEnabled?.Invoke();

        protected override void OnDisable() => OnDisabled?.Invoke();
    }
}
