using Tracklayer.Game.Flow;

namespace Tracklayer.Game.Tests.Flow;

[Collection("Statics")]
public sealed class GameEventsTests : IDisposable
{
    public GameEventsTests() => GameEvents.Dispose();

    public void Dispose() => GameEvents.Dispose();

    [Fact]
    public void Nothing_is_delivered_before_Init_and_Receive_gives_none()
    {
        Assert.False(GameEvents.IsInitialized);
        GameEvents.Publish(new GameEvents.LevelStart(3));
        Assert.Null(GameEvents.Receive<GameEvents.LevelStart>());
    }

    [Fact]
    public void Handlers_run_in_subscription_order_with_the_record_copied()
    {
        GameEvents.Init();
        var seen = new List<string>();
        GameEvents.Receive<GameEvents.LevelStart>()!.Subscribe(e => seen.Add($"hud {e.levelIndex}"));
        GameEvents.Receive<GameEvents.LevelStart>()!.Subscribe(e => seen.Add($"end {e.levelIndex}"));
        GameEvents.Receive<GameEvents.UpdateScore>()!.Subscribe(e => seen.Add($"score {e.value}/{e.maxValue}"));

        // A type nobody subscribed to is dropped.
        GameEvents.Publish(new GameEvents.UpdateTracking(1f));
        GameEvents.Publish(new GameEvents.LevelStart(2));
        GameEvents.Publish(new GameEvents.UpdateScore(10.5f, 20f));
        Assert.Equal(["hud 2", "end 2", "score 10.5/20"], seen);
    }

    [Fact]
    public void A_second_Init_drops_the_handlers_of_the_first_broker()
    {
        GameEvents.Init();
        var old = 0;
        GameEvents.Receive<GameEvents.NextLevel>()!.Subscribe(_ => old++);
        GameEvents.Init();
        var fresh = 0;
        GameEvents.Receive<GameEvents.NextLevel>()!.Subscribe(_ => fresh++);
        GameEvents.Publish(new GameEvents.NextLevel());
        Assert.Equal((0, 1), (old, fresh));
    }

    [Fact]
    public void IsInitialized_follows_Init_and_Dispose_and_Dispose_twice_is_harmless()
    {
        GameEvents.Init();
        Assert.True(GameEvents.IsInitialized);
        GameEvents.Dispose();
        GameEvents.Dispose();
        Assert.False(GameEvents.IsInitialized);
        GameEvents.Publish(new GameEvents.DoLoop());
    }
}
