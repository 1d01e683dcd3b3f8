/*
 * Drives the analytics start-up through a test engine and checks what it leaves in the store, in
 * static state and in the world's recorded lines. The constructor registers a "Loader" scene that
 * adds the bridge and a "Game" scene holding a plain object. Loading "Loader" creates the bridge,
 * but the services start in the step that follows, so the tests make the engine current, load,
 * step and then assert.
 */
using Tracklayer.Engine.Core;

namespace VelkLibrary.Analytics.Tests.Startup;

public sealed class AnalyticsStartupTests : IDisposable
{
    private readonly AnalyticsWorld world = new();

    public AnalyticsStartupTests()
    {
        // The callback runs again whenever "Loader" is loaded, so loading it twice calls AddBridge
        // twice; the once-per-process test depends on that.
        world.Engine.Scenes.Register("Loader", _ => AnalyticsStartup.AddBridge(world.Engine.CreateObject("Analytics"), AnalyticsConfig.DefaultPath));
        world.Engine.Scenes.Register("Game", _ => world.Engine.CreateObject("GameManager"));
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_first_launch_stores_the_first_session_date_then_starts_the_services()
    {
        using var current = world.Engine.MakeCurrent();
        world.Engine.Scenes.LoadImmediately("Loader");
        Assert.False(AnalyticsStartup.ServicesStarted);

        world.Engine.Step(1f / 60f);

        var stored = world.Engine.Store.GetString("FirstSessionDate");
        Assert.Equal("2024-05-01T12:00:00.0000000Z", stored);
        Assert.True(AnalyticsTime.TryParse(stored, out var parsed));
        Assert.Equal(AnalyticsWorld.Start, parsed);
        Assert.Equal(DateTimeKind.Utc, parsed.Kind);
        Assert.True(AnalyticsStartup.ServicesStarted);
        Assert.True(SDKInitializer.Instance!.isAdjustInitialized);
        Assert.Equal(1, world.Social.PendingInits);

        // Zero hours since the first session: no retention event.
        Assert.Empty(world.AdjustLines);
    }

    [Fact]
    public void A_stored_first_session_is_kept_and_reported()
    {
        using var current = world.Engine.MakeCurrent();
        // Start is 12:00 UTC on 1 May 2024, so the stored date is 12:00 on 28 April, exactly 72
        // hours earlier, which makes d3_retained the event due.
        var threeDaysAgo = AnalyticsTime.Format(AnalyticsWorld.Start.AddDays(-3));
        world.Engine.Store.SetString("FirstSessionDate", threeDaysAgo);
        world.Engine.Scenes.LoadImmediately("Loader");
        world.Engine.Step(1f / 60f);

        Assert.Equal(threeDaysAgo, world.Engine.Store.GetString("FirstSessionDate"));
        // The expected token is looked up by event name in the loaded configuration, so changing a
        // token there does not break the test; a missing or doubled row makes Single throw.
        var d3 = SDKInitializer.Instance!.adjustEvents.Single(r => r.name == "d3_retained").androidToken;
        Assert.Equal([d3], world.AdjustLines.Select(l => l.Token));
    }

    [Fact]
    public void The_services_start_once_per_process_and_the_bridge_and_its_attribution_host_outlive_the_game_scene()
    {
        using var current = world.Engine.MakeCurrent();
        var raised = 0;
        // Subscribed before the load so that the first raise is counted; the second step below
        // would expose a repeat.
        SDKInitializer.OnFBInitialized += () => raised++;
        world.Engine.Scenes.LoadImmediately("Loader");
        var bridge = SDKInitializer.Instance!;
        world.Engine.Step(1f / 60f);
        world.Engine.Step(1f / 60f);
        Assert.Equal(1, raised);

        world.Engine.Scenes.LoadScene("Game");
        world.Engine.Step(1f / 60f);
        // A further AnalyticsStartup and then a second "Loader" load both try to start things
        // again; the count must stay at 1 and Instance must stay the same object.
        world.Engine.CreateObject("Another start").AddComponent<AnalyticsStartup>();
        world.Engine.Scenes.LoadImmediately("Loader");
        world.Engine.Step(1f / 60f);
        world.Engine.Step(1f / 60f);

        Assert.Equal(1, raised);
        Assert.Same(bridge, SDKInitializer.Instance);
        Assert.True(bridge.IsAlive());
        Assert.Single(world.AllObjects(), o => o.Name == "Adjust");

        SDKInitializer.Instance!.SendFBEvent("level_started", Rows.Params(("TotalLevelsCompleted", 0)));
        Assert.Equal(["level_started"], world.FacebookLines.Select(l => l.EventName));
    }

    [Fact]
    public void Without_a_bridge_the_start_up_logs_an_error_and_tries_again_next_time()
    {
        using var current = world.Engine.MakeCurrent();
        // AnalyticsStartup is added directly, without AddBridge, so it finds no bridge. The
        // attempt must leave the flag false and store no date, and the later "Loader" run then
        // succeeds.
        world.Engine.CreateObject("Lonely").AddComponent<AnalyticsStartup>();
        world.Engine.Step(1f / 60f);

        Assert.Equal(["The analytics services cannot start: there is no analytics bridge."], world.Errors);
        Assert.False(AnalyticsStartup.ServicesStarted);
        Assert.False(world.Engine.Store.HasKey("FirstSessionDate"));

        world.Engine.Scenes.LoadImmediately("Loader");
        world.Engine.Step(1f / 60f);
        Assert.True(AnalyticsStartup.ServicesStarted);
    }
}
