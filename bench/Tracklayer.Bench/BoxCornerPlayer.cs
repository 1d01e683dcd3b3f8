using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.UI;
using Tracklayer.Game.Autoplay;

namespace Tracklayer.Bench;

/// <summary>
/// A player that seeks out the edges of the steering box: once the ride has started it holds the joystick fully in
/// each of the eight directions for <see cref="HoldSeconds"/> in turn, and after each round of eight asks for one loop
/// and then one corkscrew, each as soon as its button unlocks. It drives the engine's pointer, as a mouse would; the
/// built-in player does the rest of the game (the start tap, Next).
/// </summary>
public sealed class BoxCornerPlayer(GameEngine engine, GameWatcher watcher)
{
    public const double HoldSeconds = 3.0;

    private static readonly Vector2[] Directions =
    [
        new(0f, 1f), new(1f, 1f), new(1f, 0f), new(1f, -1f), new(0f, -1f), new(-1f, -1f), new(-1f, 0f), new(-1f, 1f),
    ];

    private enum Phase
    {
        Round,
        Loop,
        Corkscrew,
    }

    private Phase phase;
    private int direction;
    private double directionEndsAt = double.NaN;
    private bool held;
    private bool asked;
    private int clickFrames;

    /// <summary>Starts afresh with the next ride.</summary>
    public void Reset()
    {
        phase = Phase.Round;
        direction = 0;
        directionEndsAt = double.NaN;
        held = false;
        asked = false;
        clickFrames = 0;
    }

    /// <summary>Reports this frame's pointer while the cart is steered; call before the step.</summary>
    public void Feed()
    {
        var now = engine.Time.NowAsDouble;
        var coaster = watcher.Coaster!;
        var width = engine.Screen.Width;
        var height = engine.Screen.Height;
        var press = new Vector2(width * 0.5f, height * 0.42f);
        switch (phase)
        {
            case Phase.Round:
                if (!held)
                {
                    // The joystick appears under the finger; the push follows from the next frame.
                    held = true;
                    directionEndsAt = now + HoldSeconds;
                    engine.Input.SetPointer(press, true);
                    return;
                }

                if (now >= directionEndsAt)
                {
                    direction++;
                    directionEndsAt = now + HoldSeconds;
                    if (direction == Directions.Length)
                    {
                        direction = 0;
                        phase = Phase.Loop;
                        held = false;
                        engine.Input.SetPointer(press, false);
                        return;
                    }
                }

                var reach = Math.Min(width, height) * 0.28f;
                engine.Input.SetPointer(press + (Vector2.Normalize(Directions[direction]) * reach), true);
                return;
            case Phase.Loop:
                if (Ask(watcher.Hud!.loopBtn, coaster.inLoop))
                {
                    phase = Phase.Corkscrew;
                }

                return;
            case Phase.Corkscrew:
                if (Ask(watcher.Hud!.corkscrewBtn, coaster.inCorkscrew))
                {
                    phase = Phase.Round;
                }

                return;
        }
    }

    /// <summary>Clicks the button once it unlocks; true once the manoeuvre it started is over.</summary>
    private bool Ask(Button button, bool running)
    {
        if (clickFrames == 1)
        {
            // A click is a press on the button in one frame and the release in the next.
            engine.Input.SetPointer(ScreenCentre(button), false);
            clickFrames = 2;
            return false;
        }

        if (!asked)
        {
            if (button.interactable && clickFrames == 0)
            {
                engine.Input.SetPointer(ScreenCentre(button), true);
                clickFrames = 1;
                asked = true;
            }

            return false;
        }

        if (running)
        {
            return false;
        }

        asked = false;
        clickFrames = 0;
        return true;
    }

    private static Vector2 ScreenCentre(Component widget)
    {
        var rect = widget.SceneObject.GetComponent<LayoutRect>()!;
        var canvas = widget.SceneObject.GetComponentInParent<Canvas>(includeInactive: true);
        return LayoutRectUtility.WorldToScreenPoint(canvas?.EventCamera, rect.WorldCenter);
    }
}
