/*
 * Publishes onboarding events on a ScreenRig and checks which objects of the onboarding view are
 * active. Two parts are switched independently: the start overlay by EnableOnBoarding and
 * DisableOnBoarding, and the tap-and-hand hint by ShowPressButtonOB and the manoeuvre or ride-end
 * events. The tips panel is opened and closed by calling the view directly.
 */
using Tracklayer.Game.Flow;
using Tracklayer.Game.Screens;

namespace Tracklayer.Game.Tests.Screens;

public sealed class OBViewControllerTests : IDisposable
{
    private readonly ScreenRig rig = new();

    public void Dispose() => rig.Dispose();

    private OBView View => rig.Onboarding;

    /// <summary>
    /// Each flag is the object's own, whatever its parents' state, so the hint can read as active
    /// while the overlay is off.
    /// </summary>
    private (bool Overlay, bool Tap, bool Hand) State => (View.bg.ActiveSelf, View.TapObj.ActiveSelf, View.HandObj.ActiveSelf);

    [Fact]
    public void The_start_overlay_follows_Enable_and_DisableOnBoarding_without_touching_the_hint()
    {
        using var current = rig.Engine.MakeCurrent();
        rig.Init();
        GameEvents.Publish(new GameEvents.EnableOnBoarding());
        Assert.Equal((true, false, false), State);
        GameEvents.Publish(new GameEvents.ShowPressButtonOB());
        GameEvents.Publish(new GameEvents.DisableOnBoarding());
        Assert.Equal((false, true, true), State);
        // Disabling twice changes nothing, and the hint requested in between stays up.
        GameEvents.Publish(new GameEvents.DisableOnBoarding());
        Assert.Equal((false, true, true), State);
    }

    [Theory]
    [InlineData("DoLoop")]
    [InlineData("DoCorkscrew")]
    [InlineData("RollerCoasterComplete")]
    public void The_press_button_hint_shows_on_request_and_hides_on_a_manoeuvre_or_the_ride_end(string hider)
    {
        using var current = rig.Engine.MakeCurrent();
        rig.Init();
        GameEvents.Publish(new GameEvents.ShowPressButtonOB());
        // Requests are not counted: two of them are undone by a single hide below.
        GameEvents.Publish(new GameEvents.ShowPressButtonOB());
        Assert.Equal((false, true, true), State);

        Hide(hider);
        Assert.Equal((false, false, false), State);
        // Hiding a hint that is already hidden must do no harm.
        Hide(hider);
        Assert.Equal((false, false, false), State);

        // Nothing remembers that the ride ended: a later request shows the hint again.
        GameEvents.Publish(new GameEvents.ShowPressButtonOB());
        Assert.Equal((false, true, true), State);
    }

    [Fact]
    public void The_tips_panel_is_the_views_own_business()
    {
        using var current = rig.Engine.MakeCurrent();
        rig.Init();
        View.ShowOther();
        Assert.True(View.bg2.ActiveSelf);
        // ActiveInHierarchy also takes in the parents, so this shows that both tips sit on an
        // active branch.
        Assert.True(View.BoreObj.ActiveInHierarchy && View.PukeObj.ActiveInHierarchy);
        GameEvents.Publish(new GameEvents.ShowBoreTextOB());
        // Neither event throws while the panel is open, and the start overlay, never enabled here,
        // is still off at the end.
        GameEvents.Publish(new GameEvents.DisableOnBoarding());
        View.HideOther();
        Assert.False(View.bg2.ActiveSelf);
        Assert.False(View.bg.ActiveSelf);
    }

    private static void Hide(string hider)
    {
        switch (hider)
        {
            case "DoLoop":
                GameEvents.Publish(new GameEvents.DoLoop());
                break;
            case "DoCorkscrew":
                GameEvents.Publish(new GameEvents.DoCorkscrew());
                break;
            // Takes the remaining test case, "RollerCoasterComplete".
            default:
                GameEvents.Publish(new GameEvents.RollerCoasterComplete());
                break;
        }
    }
}
