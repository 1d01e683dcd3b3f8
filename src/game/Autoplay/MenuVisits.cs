using Tracklayer.Engine.Core;
using Tracklayer.Engine.Input;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Screens;

namespace Tracklayer.Game.Autoplay;

/// <summary>
/// The built-in player's use of the pause menu, by its keys as a person would: now and then during a ride it presses
/// Escape, goes to the settings, changes one (a volume, the sound, the frame rate, reduced motion, the frame-rate
/// label), goes back and resumes. A menu it finds open that it did not open (the window lost focus, the careless player
/// pressed Escape) it closes after a moment. Every choice comes from its own generator, so a seed plays the same.
/// </summary>
public sealed class MenuVisits
{
    /// <summary>The chance that a level gets a visit.</summary>
    public const float VisitChance = 0.4f;

    /// <summary>Frames between two key presses: long enough to see each step on screen.</summary>
    public const int Cadence = 8;

    /// <summary>How long a menu it did not open may stay open before it closes it, in frames.</summary>
    public const int PatienceFrames = 45;

    /// <summary>The settings a visit may change: none that quits, restarts, resets or changes the window.</summary>
    public static readonly string[] SafeRows = ["Master volume", "Effects", "Ambience", "Music", "Sound", "Frame rate", "Reduced motion", "Show frame rate"];

    private readonly GameEngine engine;
    private readonly GameWatcher watcher;
    private readonly EngineRandom random;
    private GameManager? plannedFor;
    private double visitAt = double.PositiveInfinity;
    private bool visiting;
    private string target = "";
    private int step;
    private int steps;
    private bool changed;
    private int waited;
    private Key held;

    public MenuVisits(GameEngine engine, GameWatcher watcher, int seed)
    {
        this.engine = engine;
        this.watcher = watcher;
        random = new EngineRandom(seed ^ 0x9A05E);
    }

    /// <summary>How many visits changed a setting and resumed.</summary>
    public int Completed { get; private set; }

    /// <summary>
    /// Call once a frame before the built-in player decides. True while the menu is in hand (open, or about to be): the
    /// player then keeps its thumb off the screen.
    /// </summary>
    public bool Busy(double now, bool riding)
    {
        if (held != Key.None)
        {
            engine.Input.SetKey(held, false);
            held = Key.None;
            return true;
        }

        var menu = watcher.Menu;
        if (menu is null)
        {
            return false;
        }

        Plan(now);
        if (!visiting)
        {
            if (menu.IsOpen)
            {
                // Someone else's pause: a moment to notice, then Escape until it is closed.
                if (++waited >= PatienceFrames && waited % Cadence == 0)
                {
                    Press(Key.Escape);
                }

                return true;
            }

            waited = 0;
            if (riding && now >= visitAt)
            {
                visitAt = double.PositiveInfinity;
                Begin();
                return true;
            }

            return false;
        }

        Visit(menu);
        return true;
    }

    private void Plan(double now)
    {
        if (watcher.Manager is { } manager && manager != plannedFor)
        {
            plannedFor = manager;
            visitAt = random.Value < VisitChance ? now + 3.0 + random.Range(0f, 25f) : double.PositiveInfinity;
        }
    }

    private void Begin()
    {
        visiting = true;
        changed = false;
        waited = 0;
        step = 0;
        steps = 1 + random.Range(0, 2);
        target = SafeRows[random.Range(0, SafeRows.Length)];
        Press(Key.Escape);
    }

    private void Visit(PauseMenu menu)
    {
        if (++waited % Cadence != 0)
        {
            return;
        }

        if (!menu.IsOpen)
        {
            // Closed: either this visit is over, or something else shut the menu before it was done.
            if (changed || waited > Cadence * 4)
            {
                visiting = false;
                waited = 0;
                if (changed)
                {
                    Completed++;
                }
            }

            return;
        }

        var page = menu.Page!;
        if (page == menu.mainPage)
        {
            Press(changed ? Key.Escape : page.Focused.Name == "Settings" ? Key.Enter : Key.Down);
        }
        else if (page.Name == "Settings" && !changed)
        {
            if (page.Focused.Name != target)
            {
                Press(Key.Down);
            }
            else
            {
                // Once or twice one way: a volume moves a step or two, a switch flips (and maybe back).
                Press(random.Value < 0.5f ? Key.Left : Key.Right);
                if (++step >= steps)
                {
                    changed = true;
                }
            }
        }
        else
        {
            Press(Key.Escape);
        }
    }

    private void Press(Key key)
    {
        engine.Input.SetKey(key, true);
        held = key;
    }
}
