using Tracklayer.Engine.Core;

namespace Tracklayer.Game.Screens;

/// <summary>
/// The onboarding overlay: the start overlay (<see cref="bg"/>), the press-button hint (<see cref="tapObj"/> and
/// <see cref="handObj"/>, kept outside <see cref="bg"/> so they switch on their own) and a second panel
/// (<see cref="bg2"/>) for the boredom and sickness hints.
/// </summary>
public sealed class OBView : Component
{
    /// <summary>The start overlay; the view shows exactly while it is on.</summary>
    public SceneObject bg = null!;

    public SceneObject bg2 = null!;

    public SceneObject tapObj = null!;

    public SceneObject handObj = null!;

    public SceneObject boreObj = null!;

    public SceneObject pukeObj = null!;

    public SceneObject TapObj => tapObj;

    public SceneObject HandObj => handObj;

    public SceneObject BoreObj => boreObj;

    public SceneObject PukeObj => pukeObj;

    public void Show() => bg.SetActive(true);

    public void Hide() => bg.SetActive(false);

    public void ShowOther() => bg2.SetActive(true);

    public void HideOther() => bg2.SetActive(false);
}
