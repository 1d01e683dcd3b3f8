using Tracklayer.Engine.Core;
using Tracklayer.Engine.UI;

namespace Tracklayer.Game.Screens;

/// <summary>The level-complete screen's widgets: the Next and Watch again buttons, the souvenir photo and the ride number.</summary>
public sealed class EndView : Component
{
    /// <summary>The screen's root; the screen shows exactly while it is on.</summary>
    public SceneObject bg = null!;

    public Button nextBtn = null!;

    /// <summary>Plays the ride just finished once more, from outside.</summary>
    public Button watchAgainBtn = null!;

    /// <summary>Saves a picture of the ride; what it saves is the host's business.</summary>
    public Button rideCardBtn = null!;

    public Image photoImg = null!;

    public Text stageTxt = null!;

    public Button NextBtn => nextBtn;

    public Button RideCardBtn => rideCardBtn;

    public Image PhotoImg => photoImg;

    public Text StageTxt => stageTxt;

    public void Show() => bg.SetActive(true);

    public void Hide() => bg.SetActive(false);
}
