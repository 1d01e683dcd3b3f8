using System.Collections;
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Sequences;
using Tracklayer.Game.Flow;

namespace Tracklayer.Game.Screens;

/// <summary>
/// Drives the ride HUD from the bus: shows it at the level start, turns the mood needle, fills the progress bar, and
/// hides it when the track is complete. Its two buttons ask for a loop and a corkscrew and then lock both buttons for
/// a cool-down, at whose end a player still in onboarding is pointed at them again.
/// </summary>
public sealed class GameViewController : Component
{
    public const string OBDoneKey = "OBDone";

    public GameView view = null!;

    /// <summary>How long both buttons stay locked after the start and after each use, in seconds.</summary>
    public float buttonCooldown = 2f;

    /// <summary>How far the needle swings to either side, in degrees.</summary>
    public float angleLimit = 65f;

    /// <summary>Whether the player has finished onboarding; read once, at <see cref="Init"/>.</summary>
    public bool obDone;

    // The needle's tilt and heading as last read off it, and the rotation the swing left it with. Reading them back
    // through Euler angles every frame costs more than the rest of the HUD together; they only need reading again
    // when something other than the swing has turned the needle.
    private bool needleRead;
    private float needleTilt;
    private float needleHeading;
    private Quaternion needleLeft;

    // The cool-down's routines, made at Init: a press mid-ride allocates nothing. One per press, and presses come at
    // most once a cool-down: a few dozen in a ride.
    private RoutineStock? buttonRoutines;

    public void Init()
    {
        obDone = Engine.Store.GetInt(OBDoneKey, 0) == 1;
        buttonRoutines ??= new RoutineStock(ButtonPressed, 64);
        view.CorkscrewBtn.OnClick.AddListener(OnCorkscrewClicked);
        view.LoopBtn.OnClick.AddListener(OnLoopClicked);
        this.Listen<GameEvents.UpdateScore>(UpdateScore);
        this.Listen<GameEvents.UpdateProgress>(UpdateProgressBar);
        this.Listen<GameEvents.LevelStart>(OnLevelStart);
        this.Listen<GameEvents.RollerCoasterComplete>(OnRollerCoasterComplete);
    }

    public void UpdateScore(GameEvents.UpdateScore evnt)
    {
        var t = EngineMath.Clamp01(evnt.value / evnt.maxValue);
        var angle = -angleLimit + (2f * angleLimit * t);

        // Only the swing is the HUD's: the meter keeps the tilt and heading the scene gave it.
        var meter = view.Meter;
        var now = meter.Rotation;
        if (!needleRead || now != needleLeft)
        {
            var euler = EngineMath.ToEuler(now);
            needleTilt = euler.X;
            needleHeading = euler.Y;
            needleRead = true;
        }

        meter.Rotation = EngineMath.Euler(needleTilt, needleHeading, angle);
        needleLeft = meter.Rotation;
    }

    public void UpdateProgressBar(GameEvents.UpdateProgress evnt) => view.ProgressBarImg.FillAmount = evnt.value / evnt.maxValue;

    /// <summary>The cool-down: both buttons locked while the overlays drain, unlocked on the frame after the time is up.</summary>
    public IEnumerator ButtonPressed()
    {
        view.CorkscrewBtn.interactable = false;
        view.LoopBtn.interactable = false;
        var elapsed = 0f;

        // A NaN ratio (no cool-down at all) fails this test, so the buttons unlock at once.
        while (elapsed / buttonCooldown <= 1f)
        {
            elapsed += Time.DeltaTime;
            var fill = EngineMath.Lerp(1f, 0f, elapsed / buttonCooldown);
            view.LoopRadial.FillAmount = fill;
            view.CorkRadial.FillAmount = fill;
            yield return null;
        }

        view.CorkscrewBtn.interactable = true;
        view.LoopBtn.interactable = true;
        if (!obDone)
        {
            GameEvents.Publish(new GameEvents.ShowPressButtonOB());
        }
    }

    private void OnCorkscrewClicked()
    {
        GameEvents.Publish(new GameEvents.DoCorkscrew());
        StartSequence(buttonRoutines?.Take() ?? ButtonPressed());
    }

    private void OnLoopClicked()
    {
        GameEvents.Publish(new GameEvents.DoLoop());
        StartSequence(buttonRoutines?.Take() ?? ButtonPressed());
    }

    private void OnLevelStart(GameEvents.LevelStart evnt)
    {
        StartSequence(buttonRoutines?.Take() ?? ButtonPressed());
        view.Show();
    }

    private void OnRollerCoasterComplete(GameEvents.RollerCoasterComplete evnt) => view.Hide();
}
