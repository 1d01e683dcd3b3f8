using Tracklayer.Engine.Core;
using Tracklayer.Engine.UI;

namespace Tracklayer.Game.Screens;

/// <summary>The ride HUD's widgets: the progress bar, the mood meter and the two manoeuvre buttons with their cool-down overlays.</summary>
public sealed class GameView : Component
{
    /// <summary>The screen's root; the HUD shows exactly while it is on.</summary>
    public SceneObject bg = null!;

    public Image progressBarImg = null!;

    public Transform meter = null!;

    public Button loopBtn = null!;

    public Button corkscrewBtn = null!;

    public Image loopRadial = null!;

    public Image corkRadial = null!;

    public Image ProgressBarImg => progressBarImg;

    public Transform Meter => meter;

    public Button LoopBtn => loopBtn;

    public Button CorkscrewBtn => corkscrewBtn;

    public Image LoopRadial => loopRadial;

    public Image CorkRadial => corkRadial;

    public void Show() => bg.SetActive(true);

    public void Hide() => bg.SetActive(false);
}
