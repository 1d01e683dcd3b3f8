using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Input;
using Tracklayer.Engine.UI;

namespace Tracklayer.Game.Autoplay;

/// <summary>
/// A careless player on top of the built-in one: now and then it takes over the input for a burst of random presses,
/// drags and button mashing anywhere on the screen, taps Escape to pause and again to resume, and presses Next several
/// times in a row. Between bursts the built-in player plays on, so every level still ends; a level that stops ending is a fault.
/// </summary>
public sealed class MonkeyPlayer
{
    private readonly GameEngine engine;
    private readonly GameWatcher watcher;
    private readonly EngineRandom random;
    private int burstFrames;
    private int quietFrames;
    private int pausedFrames;
    private int nextPresses;
    private bool held;
    private Vector2 pointer;
    private bool escapeHeld;

    public MonkeyPlayer(GameEngine engine, GameWatcher watcher, int seed)
    {
        this.engine = engine;
        this.watcher = watcher;

        // A generator of its own, like the built-in player's, so the game's own draws stay the game's.
        random = new EngineRandom(seed ^ 0x3C0FFEE);
        quietFrames = random.Range(30, 240);
    }

    /// <summary>Whether the last <see cref="Feed"/> overrode the built-in player's input.</summary>
    public bool Meddling { get; private set; }

    /// <summary>How many times it has paused the game so far.</summary>
    public int Pauses { get; private set; }

    /// <summary>Call after the built-in player's feed and before the step: what it reports here wins.</summary>
    public void Feed()
    {
        Meddling = false;
        var input = engine.Input;
        if (escapeHeld)
        {
            input.SetKey(Key.Escape, false);
            escapeHeld = false;
        }

        if (pausedFrames > 0)
        {
            // Paused as a player pausing with Escape would be; time stands still until it resumes.
            if (--pausedFrames == 0)
            {
                TapEscape();
            }

            return;
        }

        // The game's menu is open (the built-in player's visit, a lost focus): hands off, or a random tap could reset the
        // progress or quit.
        if (watcher.Menu is { IsOpen: true })
        {
            nextPresses = 0;
            return;
        }

        if (watcher.End is { } end && end.bg.ActiveInHierarchy && nextPresses == 0 && random.Value < 0.02f)
        {
            nextPresses = random.Range(3, 8) * 2;
        }

        if (nextPresses > 0 && watcher.End is { } shown && shown.nextBtn.IsAlive() && shown.bg.ActiveInHierarchy)
        {
            // Next, again and again: a press on one frame, the release on the next.
            nextPresses--;
            held = !held;
            pointer = ScreenCentre(shown.nextBtn);
            Report();
            return;
        }

        nextPresses = 0;
        if (burstFrames == 0 && --quietFrames <= 0)
        {
            burstFrames = random.Range(10, 90);
            quietFrames = random.Range(120, 600);
            if (random.Value < 0.25f)
            {
                TapEscape();
                pausedFrames = random.Range(5, 60);
                Pauses++;
                burstFrames = 0;
                return;
            }
        }

        if (burstFrames > 0)
        {
            burstFrames--;
            Mash();
        }
    }

    private void Mash()
    {
        var width = engine.Screen.Width;
        var height = engine.Screen.Height;
        var choice = random.Value;
        if (choice < 0.3f)
        {
            // A tap anywhere.
            held = !held;
            pointer = new Vector2(random.Range(0f, width), random.Range(0f, height));
        }
        else if (choice < 0.8f)
        {
            // A drag, wandering, sometimes off the screen.
            held = true;
            pointer += new Vector2(random.Range(-80f, 80f), random.Range(-80f, 80f));
            pointer = Vector2.Clamp(pointer, new Vector2(-50f, -50f), new Vector2(width + 50f, height + 50f));
        }
        else if (watcher.Hud is { } hud && hud.bg.ActiveInHierarchy)
        {
            // Mashing the loop and corkscrew buttons, whether they are ready or not.
            held = !held;
            pointer = ScreenCentre(random.Value < 0.5f ? hud.loopBtn : hud.corkscrewBtn);
        }
        else
        {
            held = false;
        }

        Report();
    }

    private void Report()
    {
        engine.Input.SetPointer(pointer, held);
        Meddling = true;
    }

    private void TapEscape()
    {
        engine.Input.SetKey(Key.Escape, true);
        escapeHeld = true;
    }

    private static Vector2 ScreenCentre(Component widget)
    {
        var rect = widget.SceneObject.GetComponent<LayoutRect>()!;
        var canvas = widget.SceneObject.GetComponentInParent<Canvas>(includeInactive: true);
        var screen = LayoutRectUtility.WorldToScreenPoint(canvas?.EventCamera, rect.WorldCenter);
        return new Vector2(screen.X, screen.Y);
    }
}
