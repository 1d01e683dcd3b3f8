using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.UI;

namespace Tracklayer.Game;

/// <summary>
/// A built-in player for unattended runs. It plays through the real input path: each frame it decides where the
/// primary pointer is and whether it is held, exactly as a mouse would report it, and the game reacts as to a person.
/// It taps to start, steers with varied strokes and rests, uses the loop and corkscrew buttons when they unlock, and
/// presses Next.
/// </summary>
public sealed class Autoplayer
{
    /// <summary>How long the player looks at the level-complete screen before pressing Next.</summary>
    public const double LookAtPhotoSeconds = 1.5;

    private readonly GameEngine engine;
    private readonly GameWatcher watcher;
    private readonly EngineRandom random;
    private Vector2 pointer;
    private bool held;
    private Vector2 anchor;
    private Vector2 stroke;
    private double strokeEndsAt;
    private bool resting;

    // A click in progress is held as the point it presses, not as the button: the release comes a frame later, and by
    // then the button may be gone (the careless player's own Next can reload the scene in between).
    private bool clicking;
    private Vector2 clickAt;
    private int clickFrames;
    private double nextManoeuvreAt;
    private double endShownAt = double.NaN;

    public Autoplayer(GameEngine engine, GameWatcher watcher, int seed)
    {
        this.engine = engine;
        this.watcher = watcher;

        // A generator of its own, so the player's choices never shift the game's own random draws.
        random = new EngineRandom(seed ^ 0x5A17);
    }

    /// <summary>Reports this frame's pointer to the engine; call before every step.</summary>
    public void Feed()
    {
        Decide();
        engine.Input.SetPointer(pointer, held);
    }

    private void Decide()
    {
        var now = engine.Time.NowAsDouble;
        var width = engine.Screen.Width;
        var height = engine.Screen.Height;

        if (clicking)
        {
            // A click is a press on the button in one frame and the release in the next, at the same point.
            pointer = clickAt;
            held = clickFrames == 0;
            clickFrames++;
            if (clickFrames > 1)
            {
                clicking = false;
            }

            return;
        }

        var coaster = watcher.Coaster;
        if (watcher.End is not { } end || !end.bg.ActiveInHierarchy)
        {
            // Someone else (the careless player) may have pressed Next before this player did: the next level's photo
            // is looked at afresh.
            endShownAt = double.NaN;
        }
        else
        {
            // A moment to look at the photo, as a person would, then Next.
            if (double.IsNaN(endShownAt))
            {
                endShownAt = now;
            }

            held = false;
            if (now - endShownAt >= LookAtPhotoSeconds)
            {
                endShownAt = double.NaN;
                Click(end.nextBtn);
            }

            return;
        }

        if (coaster is null || coaster.stageComplete || coaster.coasterComplete)
        {
            held = false;
            return;
        }

        if (!coaster.stageStarted)
        {
            // Tap the screen about twice a second until the ride starts.
            pointer = new Vector2(width * 0.5f, height * 0.35f);
            held = !held && engine.Time.FrameCount % 30 == 0;
            nextManoeuvreAt = now + 3.0;
            return;
        }

        if (watcher.Hud is { } hud && hud.bg.ActiveInHierarchy && now >= nextManoeuvreAt && !coaster.inLoop && !coaster.inCorkscrew)
        {
            var button = random.Value < 0.55f ? hud.loopBtn : hud.corkscrewBtn;
            if (button.interactable)
            {
                if (held)
                {
                    held = false;
                    return;
                }

                nextManoeuvreAt = now + random.Range(4f, 12f);
                Click(button);
                return;
            }
        }

        Steer(now, width, height);
    }

    private void Steer(double now, int width, int height)
    {
        if (now >= strokeEndsAt)
        {
            // Mostly strokes of the stick, sometimes a rest so the riders calm down.
            resting = random.Value < 0.22f;
            var reach = Math.Min(width, height) * 0.16f;
            var angle = random.Range(0f, MathF.Tau);
            stroke = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach * random.Range(0.3f, 1f);
            strokeEndsAt = now + random.Range(0.4f, resting ? 2.0f : 1.6f);
            if (!resting && !held)
            {
                anchor = new Vector2(width * random.Range(0.3f, 0.7f), height * random.Range(0.2f, 0.45f));
            }
        }

        if (resting)
        {
            held = false;
            return;
        }

        if (!held)
        {
            // A new press: the joystick appears under the finger first, the stroke follows from the next frame.
            pointer = anchor;
            held = true;
            return;
        }

        pointer = anchor + stroke;
    }

    private void Click(Button button)
    {
        clicking = true;
        clickAt = ScreenCentre(button);
        pointer = clickAt;
        held = true;
        clickFrames = 1;
    }

    private static Vector2 ScreenCentre(Component widget)
    {
        var rect = widget.SceneObject.GetComponent<LayoutRect>()!;
        var canvas = widget.SceneObject.GetComponentInParent<Canvas>(includeInactive: true);
        var world = rect.worldCenter;
        var screen = LayoutRectUtility.WorldToScreenPoint(canvas?.eventCamera, world);
        return new Vector2(screen.X, screen.Y);
    }
}
