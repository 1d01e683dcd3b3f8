using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.UI;
using Tracklayer.Game.Ride;
using Tracklayer.Game.Screens;

namespace Tracklayer.Game.Autoplay;

/// <summary>
/// A built-in player for unattended runs. It plays through the real input path: each frame it decides where the
/// primary pointer is and whether it is held, exactly as a mouse would report it, and the game reacts as to a person.
/// It taps to start, steers with short, smooth pushes and pauses that grow as the mood meter nears the sick zone, uses
/// the loop and corkscrew buttons once they have unlocked and the riders are calm enough, now and then pauses to change
/// a setting, now and then watches the ride again (and sometimes skips out of it), and presses Next.
/// </summary>
public sealed class Autoplayer
{
    /// <summary>How long the player looks at the level-complete screen before pressing Next.</summary>
    public const double LookAtPhotoSeconds = 1.5;

    /// <summary>How long the thumb takes to move from one push to the next.</summary>
    private const double GlideSeconds = 0.25;

    /// <summary>Where the player means to stop a push: just into the green, which a glance at the needle catches.</summary>
    private const float SickZone = 0.77f;

    /// <summary>The meter's reading under which the player steers again after a rest.</summary>
    private const float CalmEnough = 0.64f;

    /// <summary>The meter's reading under which the player dares a loop or a corkscrew (each lifts it by an eighth).</summary>
    private const float DaringEnough = 0.6f;

    private readonly GameEngine engine;
    private readonly GameWatcher watcher;
    private readonly EngineRandom random;
    private readonly MenuVisits menu;

    // The engine's own, looked up once rather than in every frame's decision.
    private WatchAgain? watchAgain;
    private Vector2 pointer;
    private bool held;
    private Vector2 anchor;
    private Vector2 stroke;
    private Vector2 strokeFrom;
    private double strokeStartedAt;
    private double strokeEndsAt;
    private bool resting;
    private bool climbed;

    // A click in progress is held as the point it presses, not as the button: the release comes a frame later, and by
    // then the button may be gone (the careless player's own Next can reload the scene in between).
    private bool clicking;
    private Vector2 clickAt;
    private int clickFrames;
    private double nextManoeuvreAt;
    private double endShownAt = double.NaN;

    // Whether to watch this level's ride again, and when to skip out of it; drawn from a generator of their own, so
    // the rest of the player's choices stay what they were.
    private readonly EngineRandom watchRandom;
    private bool watchThisOne;
    private bool watchedThisLevel;
    private double skipAfter;
    private double watchStartedAt = double.NaN;

    public Autoplayer(GameEngine engine, GameWatcher watcher, int seed)
    {
        this.engine = engine;
        this.watcher = watcher;

        // A generator of its own, so the player's choices never shift the game's own random draws.
        random = new EngineRandom(seed ^ 0x5A17);
        watchRandom = new EngineRandom(seed ^ 0x3A7C4);
        menu = new MenuVisits(engine, watcher, seed);
    }

    /// <summary>The share of levels whose ride the player watches again.</summary>
    public const float WatchAgainShare = 0.2f;

    /// <summary>Its visits to the pause menu.</summary>
    public MenuVisits Menu => menu;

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
        if ((watchAgain ??= WatchAgain.Of(engine)).Watching)
        {
            // Half the time a tap cuts the showing short; else it plays to its end.
            held = false;
            if (double.IsNaN(watchStartedAt))
            {
                watchStartedAt = now;
            }

            if (now - watchStartedAt >= skipAfter)
            {
                skipAfter = double.PositiveInfinity;
                Click(new Vector2(width * 0.5f, height * 0.5f));
            }

            return;
        }

        watchStartedAt = double.NaN;

        var riding = coaster is { stageStarted: true, stageComplete: false, coasterComplete: false, inLoop: false, inCorkscrew: false };
        if (menu.Busy(now, riding))
        {
            held = false;
            return;
        }

        if (watcher.End is not { } end || !end.bg.ActiveInHierarchy)
        {
            // Someone else (the careless player) may have pressed Next before this player did: the next level's photo
            // is looked at afresh.
            endShownAt = double.NaN;
            watchedThisLevel = false;
        }
        else
        {
            // A moment to look at the photo, as a person would, then Next.
            if (double.IsNaN(endShownAt))
            {
                endShownAt = now;
                if (!watchedThisLevel)
                {
                    watchThisOne = watchRandom.Value < WatchAgainShare;
                    skipAfter = watchRandom.Value < 0.5f ? watchRandom.Range(1f, 8f) : double.PositiveInfinity;
                }
            }

            held = false;
            if (watchThisOne && end.watchAgainBtn is { } watch && now - endShownAt >= LookAtPhotoSeconds * 0.5)
            {
                // Back from the showing, the photo is looked at afresh before Next.
                watchThisOne = false;
                watchedThisLevel = true;
                endShownAt = double.NaN;
                Click(watch);
                return;
            }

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

            // Once it rolls, a moment to watch the train before the first push.
            resting = true;
            strokeEndsAt = now + 1.0;
            return;
        }

        if (watcher.Hud is { } hud && hud.bg.ActiveInHierarchy && now >= nextManoeuvreAt && !coaster.inLoop && !coaster.inCorkscrew && Mood(coaster) <= DaringEnough)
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
        var coaster = watcher.Coaster!;
        if (now >= strokeEndsAt)
        {
            Plan(now, width, height, coaster);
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
            strokeFrom = Vector2.Zero;
            strokeStartedAt = now;
            return;
        }

        // The thumb glides to the new push rather than jumping there, so the cart sweeps round instead of snapping.
        var k = (float)Math.Clamp((now - strokeStartedAt) / GlideSeconds, 0.0, 1.0);
        k = k * k * (3f - (2f * k));
        pointer = anchor + Vector2.Lerp(strokeFrom, stroke, k);
    }

    /// <summary>
    /// Picks what the thumb does next, as a person who watches the train and the mood meter would: short pushes to a
    /// spot well inside the box (swooping down for speed and back up), and letting go more often and for longer the
    /// nearer the needle comes to the sick zone.
    /// </summary>
    private void Plan(double now, int width, int height, Coaster coaster)
    {
        // What the meter shows.
        var mood = Mood(coaster);
        var wary = Math.Clamp((mood - 0.55f) / 0.17f, 0f, 1f);

        // After a rest the thumb goes back to the stick, unless the needle is still high. A climb is followed by the
        // swoop it was made for; after a swoop the train is let run while the cart settles, still gaining speed.
        // A loop or corkscrew that is due waits for the needle to come down to where the player dares one.
        var saving = now >= nextManoeuvreAt && mood > DaringEnough;
        resting = saving || (resting ? mood > CalmEnough : climbed ? mood > 0.66f : random.Value < 0.35f + (0.65f * wary));
        if (resting)
        {
            // A look at the scenery now and then; a long breather once the needle nears the green.
            var pause = random.Value < 0.12f ? random.Range(2.5f, 4f) : random.Range(0.6f, 1.6f);
            strokeEndsAt = now + pause + wary;
            return;
        }

        var reach = Math.Min(width, height) * 0.16f;

        // Swoops: down from high up for the speed, back up when low, with a sideways drift either way.
        var from = new Vector2(coaster.movePos.X, coaster.movePos.Y);
        var dive = from.Y > -0.2f * coaster.yLimit ? random.Value < 0.85f : random.Value < 0.1f;
        var aimY = dive ? random.Range(-0.95f, -0.5f) : random.Range(0.3f, 0.95f);
        var aim = new Vector2(random.Range(-0.7f, 0.7f) * coaster.xLimit, aimY * coaster.yLimit);
        climbed = !dive;
        var way = aim - from;
        if (way.Length() < 0.5f)
        {
            way = aim.Length() > 0.01f ? aim : Vector2.UnitY;
        }

        // The camera looks back at the riders: the screen's right moves the cart to its left.
        var push = Vector2.Normalize(new Vector2(-way.X, way.Y));
        strokeFrom = held ? pointer - anchor : Vector2.Zero;
        stroke = push * reach * random.Range(0.35f, 0.8f);
        strokeStartedAt = now;

        // Long enough to get about there: the steering point runs about three units a second.
        var length = Math.Clamp(way.Length() / 3f, 0.35f, 2.2f) + random.Range(0f, 0.3f);

        // Mostly the push ends before the needle reaches the green (the mood climbs a twentieth a second while the
        // stick is held); now and then the player gets carried away.
        if (random.Value > 0.15f)
        {
            length = Math.Min(length, Math.Max(0.35f, (SickZone - mood) * 20f));
        }

        strokeEndsAt = now + length;
        if (!held)
        {
            anchor = new Vector2(width * random.Range(0.3f, 0.7f), height * random.Range(0.2f, 0.45f));
        }
    }

    /// <summary>What the mood meter shows, 0 to 1.</summary>
    private static float Mood(Coaster coaster) => coaster.maxScore > 0f ? coaster.score / coaster.maxScore : 0f;

    private void Click(Button button) => Click(ScreenCentre(button));

    private void Click(Vector2 at)
    {
        clicking = true;
        clickAt = at;
        pointer = clickAt;
        held = true;
        clickFrames = 1;
    }

    private static Vector2 ScreenCentre(Component widget)
    {
        var rect = widget.SceneObject.GetComponent<LayoutRect>()!;
        var canvas = widget.SceneObject.GetComponentInParent<Canvas>(includeInactive: true);
        var world = rect.WorldCenter;
        var screen = LayoutRectUtility.WorldToScreenPoint(canvas?.EventCamera, world);
        return new Vector2(screen.X, screen.Y);
    }
}
