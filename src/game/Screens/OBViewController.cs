using Tracklayer.Engine.Core;
using Tracklayer.Game.Flow;

namespace Tracklayer.Game.Screens;

/// <summary>
/// Shows the start overlay until the first touch and the press-button hint whenever the HUD asks for it, hiding the
/// hint when a manoeuvre is requested or the ride ends. It keeps no state: the scene objects are the state.
/// </summary>
public sealed class OBViewController : Component
{
    public OBView view = null!;

    public void Init()
    {
        this.Listen<GameEvents.EnableOnBoarding>(OnEnableOnBoarding);
        this.Listen<GameEvents.DisableOnBoarding>(OnDisableOnBoarding);
        this.Listen<GameEvents.ShowPressButtonOB>(OnShowPressButton);
        this.Listen<GameEvents.DoCorkscrew>(OnDoCorkscrew);
        this.Listen<GameEvents.DoLoop>(OnDoLoop);
        this.Listen<GameEvents.RollerCoasterComplete>(OnRollerCoasterComplete);
    }

    public void ShowButtonOB()
    {
        view.TapObj.SetActive(true);
        view.HandObj.SetActive(true);
    }

    public void HideButtonOB()
    {
        view.TapObj.SetActive(false);
        view.HandObj.SetActive(false);
    }

    private void OnEnableOnBoarding(GameEvents.EnableOnBoarding evnt) => view.Show();

    private void OnDisableOnBoarding(GameEvents.DisableOnBoarding evnt) => view.Hide();

    private void OnShowPressButton(GameEvents.ShowPressButtonOB evnt) => ShowButtonOB();

    private void OnDoCorkscrew(GameEvents.DoCorkscrew evnt) => HideButtonOB();

    private void OnDoLoop(GameEvents.DoLoop evnt) => HideButtonOB();

    private void OnRollerCoasterComplete(GameEvents.RollerCoasterComplete evnt) => HideButtonOB();
}
