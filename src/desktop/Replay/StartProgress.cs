using System.Globalization;
using Tracklayer.Engine.Store;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Screens;

namespace Tracklayer.Desktop.Replay;

/// <summary>
/// Where in the level cycle a recorded run started: the stored next level (0-based, as the game stores it) and the
/// levels completed so far. Carried in the recording's header so that a ride of a later level replays from a fresh
/// data folder.
/// </summary>
internal readonly record struct StartProgress(int LevelIndex, int LevelsCompleted)
{
    public const string LevelIndexField = "levelIndex";
    public const string LevelsCompletedField = "levelsCompleted";

    /// <summary>What <paramref name="store"/> holds now, read the way the game reads it when a level is built.</summary>
    public static StartProgress Read(IStore store) =>
        new(store.GetInt(GameManager.LevelIndexKey, 0), store.GetInt(GameManager.LevelsCompletedKey, 0));

    /// <summary>
    /// Null when the two values are ones the game can have stored; otherwise why not. Neither is ever negative. The
    /// index may be ahead of the count: the game keeps the index when the store drops a damaged count (back to 0), and
    /// plays on from both as they are.
    /// </summary>
    public static string? Fault(int levelIndex, int levelsCompleted) =>
        levelsCompleted < 0 ? $"field \"{LevelsCompletedField}\": {levelsCompleted} is below 0."
        : levelIndex < 0 ? $"field \"{LevelIndexField}\": {levelIndex} is below 0."
        : null;

    /// <summary>
    /// Writes this progress over whatever <paramref name="store"/> holds and commits it. Every completion also marks
    /// onboarding done, so a run that had completed a level had it done and one that had not, had not. An index above 0
    /// was stored by a completion too, though the count beside it may since have been dropped as damaged.
    /// </summary>
    public void SeedInto(IStore store)
    {
        store.SetInt(GameManager.LevelIndexKey, LevelIndex);
        store.SetInt(GameManager.LevelsCompletedKey, LevelsCompleted);
        if (LevelsCompleted > 0 || LevelIndex > 0)
        {
            store.SetInt(GameViewController.OBDoneKey, 1);
        }
        else
        {
            store.DeleteKey(GameViewController.OBDoneKey);
        }

        store.Commit();
    }

    /// <summary>The header fields, with their leading comma.</summary>
    public string ToJsonFields() =>
        string.Create(CultureInfo.InvariantCulture, $",\"{LevelIndexField}\":{LevelIndex},\"{LevelsCompletedField}\":{LevelsCompleted}");
}
