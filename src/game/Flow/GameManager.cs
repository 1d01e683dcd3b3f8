using System.Collections;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Sequences;
using Tracklayer.Game.CameraRig;
using Tracklayer.Game.Ride;
using Tracklayer.Game.Screens;
using VelkLibrary;

namespace Tracklayer.Game.Flow;

/// <summary>
/// Runs one level from the moment the game scene is built until the player asks for the next one: picks and clones
/// the level, runs the start sequence, counts the manoeuvres and the mood, keeps the progress and reloads the scene.
/// </summary>
public sealed class GameManager : Component
{
    public const string GameSceneName = "Game";

    /// <summary>The stored progress: the next level's index in the cycle (written unwrapped) and the levels completed.</summary>
    public const string LevelIndexKey = "LevelIndex";

    public const string LevelsCompletedKey = "LevelsCompleted";

    public Coaster? coaster;
    public Transform? camTarget;
    public CameraController? camCtrl;
    public LevelConfig? levelConfig;
    public Transform? levelSpawn;
    public UIManager? uiManager;

    /// <summary>0-based index of the current level in the level list.</summary>
    public int levelIndex;

    /// <summary>Levels completed over the life of the installation.</summary>
    public int levelsCompleted;

    /// <summary>Loop requests seen in this level.</summary>
    public int loopsMade;

    /// <summary>Corkscrew requests seen in this level.</summary>
    public int corkscrewsMade;

    /// <summary>The mood samples received during this level.</summary>
    public List<float> scoreTrack = [];

    /// <summary>Mean of the samples, computed when the level is left.</summary>
    public float averageMood;

    // Next can be clicked again before the scene is replaced at the end of the frame; only the first click of a
    // scene may count, or one level would be counted twice and the next one skipped.
    private bool leavingLevel;

    /// <summary>The level's cloned root, once the scene is built.</summary>
    public SceneObject? Level { get; private set; }

    public void OnLoop() => loopsMade++;

    public void OnCorkscrew() => corkscrewsMade++;

    public void OnScoreTrack(GameEvents.UpdateTracking evnt) => scoreTrack.Add(evnt.score);

    public void OnNextLevel()
    {
        if (leavingLevel)
        {
            return;
        }

        leavingLevel = true;
        var store = Engine.Store;
        // A count kept for the life of the installation stops at its top rather than wrapping to a negative number.
        levelsCompleted = levelsCompleted < int.MaxValue ? levelsCompleted + 1 : int.MaxValue;
        store.SetInt(LevelsCompletedKey, levelsCompleted);

        // With no sample (a ride shorter than the first two seconds of steering) there is no mood to average: report 0.
        averageMood = scoreTrack.Count == 0 ? 0f : scoreTrack.Sum() / scoreTrack.Count;

        SDKInitializer.Instance?.SendFBEvent(
            "level_complete",
            new Dictionary<string, object>
            {
                ["TotalLevelsCompleted"] = levelsCompleted,
                ["LoopsMade"] = loopsMade,
                ["CorkscrewsMade"] = corkscrewsMade,
                ["AverageMood"] = averageMood,
            },
            false);

        levelIndex += 1;
        store.SetInt(LevelIndexKey, levelIndex);
        store.SetInt(GameViewController.OBDoneKey, 1);
        Engine.Scenes.LoadScene(GameSceneName);
    }

    public IEnumerator StartSequence()
    {
        GameEvents.Publish(new GameEvents.EnableOnBoarding());
        yield return new WaitSeconds(2f);
        coaster!.Init();

        // Checked once per frame from the next one on: a press already held when the wait begins does not count.
        yield return new WaitUntil(() => Input.PointerWentDown);
        GameEvents.Publish(new GameEvents.DisableOnBoarding());
        SDKInitializer.Instance?.SendFBEvent(
            "level_started",
            new Dictionary<string, object> { ["TotalLevelsCompleted"] = levelsCompleted },
            false);
        GameEvents.Publish(new GameEvents.LevelStart(levelIndex));
    }

    /// <summary>
    /// Room for the mood samples of a whole ride, so that the list does not grow (and allocate) while the cart is
    /// steered: the coaster sends one a frame once its first two seconds are over, for about as long as the track
    /// takes at the slowest speed. Sized for 60 frames a second, and kept below the large-object size.
    /// </summary>
    private int ExpectedScoreSamples()
    {
        const int SamplesPerSecond = 60;
        const int Most = 16_384;
        if (coaster is null || !(coaster.minForwardSpeed > 0f) || !(coaster.splineLength > 0f))
        {
            return 0;
        }

        var seconds = (coaster.splineLength / coaster.minForwardSpeed) + 10f;
        return (int)Math.Min(Most, seconds * SamplesPerSecond);
    }

    protected override void Awake()
    {
        GameEvents.Init();
        this.Listen<GameEvents.NextLevel>(_ => OnNextLevel());
        this.Listen<GameEvents.DoLoop>(_ => OnLoop());
        this.Listen<GameEvents.DoCorkscrew>(_ => OnCorkscrew());
        this.Listen<GameEvents.UpdateTracking>(OnScoreTrack);

        uiManager!.Init();

        var store = Engine.Store;
        levelsCompleted = store.GetInt(LevelsCompletedKey, 0);
        levelIndex = store.GetInt(LevelIndexKey, 0);

        // The stored index may equal the number of levels (it is written unwrapped); the game never writes a
        // negative one, but a damaged value restarts the order too.
        var levels = levelConfig!.levels;
        if (levelIndex >= levels.Count || levelIndex < 0)
        {
            levelIndex = 0;
        }

        Level = Engine.Instantiate(levels[levelIndex], levelSpawn!.Position, System.Numerics.Quaternion.Identity);
        coaster!.SetSpline(Level.GetComponent<LevelRefs>()!.MoveSpline!);
    }

    protected override void Start()
    {
        scoreTrack = new List<float>(ExpectedScoreSamples());
        camCtrl!.SetTarget(camTarget!);
        StartSequence(StartSequence());
    }
}
