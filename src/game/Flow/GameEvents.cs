using Tracklayer.Engine.Messaging;

namespace Tracklayer.Game.Flow;

/// <summary>
/// The one channel through which the game's components tell each other what happened. Each game scene's manager
/// calls <see cref="Init"/> first thing, which drops every subscription of the previous scene with its broker.
/// </summary>
public static class GameEvents
{
    private static MessageBroker? broker;

    public static bool IsInitialized => broker is not null;

    /// <summary>Starts a fresh broker; the previous one is let go, not disposed.</summary>
    public static void Init() => broker = new MessageBroker();

    /// <summary>Hands the record to every current subscriber of exactly its type; before <see cref="Init"/> it is dropped.</summary>
    public static void Publish<T>(T message) => broker?.Publish(message);

    /// <summary>The stream of records of type T, or none before <see cref="Init"/>.</summary>
    public static IObservable<T>? Receive<T>() => broker?.Receive<T>();

    /// <summary>
    /// Runs every record type once through a broker of its own (thrown away, never the game's), so that the streams'
    /// code for each type is compiled before the first scene subscribes to them all on the main thread.
    /// </summary>
    public static void WarmUp()
    {
        using var b = new MessageBroker();
        Warm<EnableOnBoarding>(b);
        Warm<DisableOnBoarding>(b);
        Warm<LevelStart>(b);
        Warm<LevelComplete>(b);
        Warm<RollerCoasterComplete>(b);
        Warm<UpdateScore>(b);
        Warm<UpdateProgress>(b);
        Warm<DoLoop>(b);
        Warm<DoCorkscrew>(b);
        Warm<NextLevel>(b);
        Warm<UpdateTracking>(b);
        Warm<ShowPressButtonOB>(b);
        Warm<ShowPukeTextOB>(b);
        Warm<ShowBoreTextOB>(b);
    }

    private static void Warm<T>(MessageBroker b)
    {
        using var subscription = b.Receive<T>().Subscribe(static _ => { });
        b.Publish(default(T)!);
    }

    public static void Dispose()
    {
        broker?.Dispose();
        broker = null;
    }

    public struct EnableOnBoarding
    {
    }

    public struct DisableOnBoarding
    {
    }

    public struct LevelStart(int levelIndex)
    {
        /// <summary>The 0-based index of the level being started.</summary>
        public int levelIndex = levelIndex;
    }

    public struct LevelComplete
    {
    }

    public struct RollerCoasterComplete
    {
    }

    public struct UpdateScore(float value, float maxValue)
    {
        /// <summary>The current mood score.</summary>
        public float value = value;

        /// <summary>The score's ceiling.</summary>
        public float maxValue = maxValue;
    }

    public struct UpdateProgress(float value, float maxValue)
    {
        /// <summary>The fraction of the guide spline's length travelled so far.</summary>
        public float value = value;

        /// <summary>The fraction at which the progress bar counts as full.</summary>
        public float maxValue = maxValue;
    }

    public struct DoLoop
    {
    }

    public struct DoCorkscrew
    {
    }

    public struct NextLevel
    {
    }

    public struct UpdateTracking(float score)
    {
        /// <summary>One sample of the mood score.</summary>
        public float score = score;
    }

    public struct ShowPressButtonOB
    {
    }

    public struct ShowPukeTextOB
    {
    }

    public struct ShowBoreTextOB
    {
    }
}
