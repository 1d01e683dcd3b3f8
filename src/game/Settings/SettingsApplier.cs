using Tracklayer.Engine.Core;
using Tracklayer.Game.CameraRig;

namespace Tracklayer.Game.Settings;

/// <summary>
/// Carries the settings that live in the game scene out as they change: reduced motion on the camera, the frame-rate
/// label's visibility. (The sound's take effect in the mixer when set; the window's are the host's.)
/// </summary>
public sealed class SettingsApplier : Component
{
    /// <summary>How fast a calm chase turns, per second: gentle enough that a loop swings the view round slowly.</summary>
    public const float CalmTurnSpeed = 10f;

    public CameraController? camCtrl;

    /// <summary>The frame-rate label, shown by the setting (or always, when <see cref="alwaysShowFps"/>).</summary>
    public SceneObject? fpsLabel;

    public bool alwaysShowFps;

    private float normalTurnSpeed;
    private int appliedVersion = -1;
    private bool showFps;

    protected override void Start()
    {
        normalTurnSpeed = camCtrl?.turnSpeed ?? 0f;
        Apply();
    }

    protected override void Update()
    {
        if (GameSettings.Of(Engine).Version != appliedVersion)
        {
            Apply();
        }

        // The label counts scaled frame times: while the game is paused it would read infinite, and afterwards far too
        // high until the paused frames left its average. Hidden, it counts nothing.
        var shown = showFps && Time.TimeScale > 0f;
        if (fpsLabel is not null && fpsLabel.ActiveSelf != shown)
        {
            fpsLabel.SetActive(shown);
        }
    }

    private void Apply()
    {
        var settings = GameSettings.Of(Engine);
        appliedVersion = settings.Version;
        var calm = settings.ReducedMotion;
        if (camCtrl is not null)
        {
            camCtrl.shakes = !calm;
            camCtrl.turnSpeed = calm ? Math.Min(CalmTurnSpeed, normalTurnSpeed) : normalTurnSpeed;
        }

        showFps = alwaysShowFps || settings.ShowFps;
    }
}
