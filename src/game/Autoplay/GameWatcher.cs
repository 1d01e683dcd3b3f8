using Tracklayer.Engine.Core;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Ride;
using Tracklayer.Game.Screens;

namespace Tracklayer.Game.Autoplay;

/// <summary>
/// Finds the running level's game manager, coaster and screens after every scene load, and notes each level the game
/// manager completes. Hosts use it to report, count levels and drive the built-in player; it changes nothing itself.
/// </summary>
public sealed class GameWatcher
{
    private readonly GameEngine engine;
    private readonly List<LevelSummary> completed = [];
    private double levelStartedAt;

    public GameWatcher(GameEngine engine)
    {
        this.engine = engine;
        engine.Scenes.Loaded += OnSceneLoaded;
    }

    public GameManager? Manager { get; private set; }

    public Coaster? Coaster => Manager?.coaster;

    public GameView? Hud { get; private set; }

    public EndView? End { get; private set; }

    public PauseMenu? Menu { get; private set; }

    public IReadOnlyList<LevelSummary> Completed => completed;

    /// <summary>Raised once per completed level, after the game manager has counted it.</summary>
    public event Action<LevelSummary>? LevelCompleted;

    /// <summary>Raised when a game scene is built, before its first frame: the bus is up and nothing has started.</summary>
    public event Action<GameManager>? GameSceneLoaded;

    private void OnSceneLoaded(Engine.Scenes.Scene active)
    {
        Manager = null;
        Hud = null;
        End = null;
        Menu = null;
        foreach (var root in active.RootObjects)
        {
            Manager ??= root.GetComponent<GameManager>();
            Hud ??= root.GetComponentInChildren<GameView>(includeInactive: true);
            End ??= root.GetComponentInChildren<EndView>(includeInactive: true);
            Menu ??= root.GetComponent<PauseMenu>();
        }

        if (Manager is null)
        {
            return;
        }

        levelStartedAt = engine.Time.NowAsDouble;

        // Subscribed after the manager, so its counts are final when this runs; only the first Next of a scene counts.
        var manager = Manager;
        var counted = false;
        GameEvents.Receive<GameEvents.NextLevel>(active).Subscribe(_ =>
        {
            if (counted)
            {
                return;
            }

            counted = true;
            var summary = new LevelSummary(
                completed.Count + 1,
                manager.levelIndex - 1,
                engine.Time.NowAsDouble - levelStartedAt,
                manager.loopsMade,
                manager.corkscrewsMade,
                manager.averageMood);
            completed.Add(summary);
            LevelCompleted?.Invoke(summary);
        });
        GameSceneLoaded?.Invoke(manager);
    }
}
