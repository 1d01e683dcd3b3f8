using Tracklayer.Engine.Core;
using Tracklayer.Engine.UI;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Screens;

namespace Tracklayer.Game.Demos;

/// <summary>
/// Plays the game manager's and the coaster's part for the screens demo: starts the bus, initialises the screens
/// and feeds them the messages of a ride.
/// </summary>
public sealed class ScreensDemoDriver : Component
{
    public Stage stage;

    public ScreenSet screens = null!;

    /// <summary>Seconds of riding before the demo ride ends on its own; 0 rides on forever.</summary>
    public float rideSeconds;

    private bool riding;
    private bool waitingForPress;
    private float rideStartedAt;

    public enum Stage
    {
        /// <summary>Mid-ride, the loop used again whenever it unlocks, so a cool-down is always running.</summary>
        Ride,

        /// <summary>Mid-ride for a new player: the buttons unlocked and the press-button hint showing.</summary>
        Hint,

        /// <summary>The start overlay until a press, then the ride.</summary>
        Start,

        /// <summary>The level-complete screen.</summary>
        End,
    }

    protected override void Start()
    {
        GameEvents.Init();
        this.Listen<GameEvents.NextLevel>(_ => Engine.Scenes.LoadScene(ScreensDemo.StartScene));
        screens.Manager.Init();

        // The player's saved onboarding flag is left alone: the demo decides for itself whether the hint shows.
        screens.Hud.Controller.obDone = stage != Stage.Hint;

        switch (stage)
        {
            case Stage.Start:
                GameEvents.Publish(new GameEvents.EnableOnBoarding());
                waitingForPress = true;
                rideSeconds = 20f;
                break;
            case Stage.End:
                GameEvents.Publish(new GameEvents.LevelStart(0));
                GameEvents.Publish(new GameEvents.RollerCoasterComplete());
                GameEvents.Publish(new GameEvents.LevelComplete());
                break;
            default:
                BeginRide(4);
                break;
        }
    }

    protected override void Update()
    {
        if (waitingForPress)
        {
            if (Input.PointerWentDown)
            {
                waitingForPress = false;
                GameEvents.Publish(new GameEvents.DisableOnBoarding());
                BeginRide(0);
            }

            return;
        }

        if (!riding)
        {
            return;
        }

        var t = Time.Now - rideStartedAt;
        GameEvents.Publish(new GameEvents.UpdateScore(50f + (38f * MathF.Sin(t * 0.9f)), 100f));
        GameEvents.Publish(new GameEvents.UpdateProgress(0.42f + (0.01f * t), 0.92f));
        if (stage == Stage.Ride && screens.Hud.View.LoopBtn.interactable)
        {
            EventSystem.Of(Engine).Click(screens.Hud.View.LoopBtn.SceneObject);
        }

        if (rideSeconds > 0f && t > rideSeconds)
        {
            riding = false;
            GameEvents.Publish(new GameEvents.RollerCoasterComplete());
            GameEvents.Publish(new GameEvents.LevelComplete());
        }
    }

    private void BeginRide(int levelIndex)
    {
        GameEvents.Publish(new GameEvents.LevelStart(levelIndex));
        riding = true;
        rideStartedAt = Time.Now;
    }
}
