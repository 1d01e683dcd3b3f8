/*
 * Follows analytics events from the send calls of SDKInitializer to the lines that the local
 * clients write to their log files. An event is written at once, held in a static queue until its
 * service is ready, or dropped, depending on whether a bridge exists, whether the service has
 * started and, for attribution, whether the name has a token. Facebook events wait for a client
 * that answers on a later frame, so those tests step the engine; the attribution queue is emptied
 * inside InitializeSDKs. Each test has its own AnalyticsWorld.
 */
namespace VelkLibrary.Analytics.Tests.Bridge;

public sealed class EventDispatchTests : IDisposable
{
    /// <summary>
    /// The bridge's error text up to the event name, which the tests append; it has to match
    /// character for character.
    /// </summary>
    private const string NoToken = "Couldn't find any adjust token with event name: ";

    private readonly AnalyticsWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Facebook_events_held_before_a_bridge_and_before_the_service_is_ready_arrive_in_order_after_it()
    {
        using var current = world.Engine.MakeCurrent();
        // No bridge exists yet, so only the static send can take this event, and it goes into the
        // queue.
        SDKInitializer.SendEventFB("before_bridge", Rows.Params(("a", 1)), false);
        var bridge = world.Bridge(b => b.initializeFacebook = true);
        bridge.SendFBEvent("level_started", Rows.Params(("TotalLevelsCompleted", 0)));
        bridge.InitializeSDKs();
        var complete = Rows.Params(("TotalLevelsCompleted", 1), ("LoopsMade", 2), ("CorkscrewsMade", 1), ("AverageMood", 41.5f));
        bridge.SendFBEvent("level_complete", complete, false);

        // The client reports back on a later frame; until then everything waits, the caller's map included.
        Assert.False(world.Social.IsInitialized);
        Assert.Equal(["before_bridge", "level_started", "level_complete"], SDKInitializer.HeldFacebookEvents.Select(e => e.eventName));
        // The queue keeps a reference and not a copy, so a caller that changes its map before the
        // queue empties changes the held event too.
        Assert.Same(complete, SDKInitializer.HeldFacebookEvents[2].parameters);
        Assert.Empty(world.FacebookLines);

        // The clock moves on between sending and delivery, so the time check below can tell the
        // two apart: a held event is stamped when it is written.
        world.Now = AnalyticsWorld.Start.AddSeconds(1);
        world.Engine.Step(1f / 60f);
        bridge.SendFBEvent("after_ready");

        var lines = world.FacebookLines;
        Assert.Equal(["before_bridge", "level_started", "level_complete", "after_ready"], lines.Select(l => l.EventName));
        Assert.Empty(SDKInitializer.HeldFacebookEvents);
        Assert.Equal(world.Now, lines[0].Time);
        // Parameters come back from the log in the order they were given, with the float 41.5f
        // read as the number 41.5.
        Assert.Equal(
            [new("TotalLevelsCompleted", 1), new("LoopsMade", 2), new("CorkscrewsMade", 1), new("AverageMood", 41.5)],
            lines[2].Parameters!);
        // An event sent without parameters reads back as null here, whereas an attribution line
        // gives an empty collection.
        Assert.Null(lines[3].Parameters);
        Assert.Equal(1, world.Social.ActivationCount);
    }

    [Fact]
    public void A_failed_facebook_start_logs_the_error_and_keeps_every_event_held()
    {
        using var current = world.Engine.MakeCurrent();
        world.Social.FailInit = true;
        // The client reports on the third frame after the request, so two steps must pass without
        // an error and the third must log it.
        world.Social.InitFrames = 3;
        var bridge = world.Bridge(b => b.initializeFacebook = true);
        var raised = 0;
        SDKInitializer.OnFBInitialized += () => raised++;
        bridge.InitializeSDKs();
        bridge.SendFBEvent("level_started");

        world.Engine.Step(1f / 60f);
        world.Engine.Step(1f / 60f);
        Assert.Empty(world.Errors);
        world.Engine.Step(1f / 60f);

        Assert.Equal(["Failed to Initialize the Facebook SDK"], world.Errors);
        Assert.Equal(0, raised);
        Assert.Single(SDKInitializer.HeldFacebookEvents);
        // Ten more frames show that the failure is reported once and that nothing is delivered
        // late.
        for (var i = 0; i < 10; i++)
        {
            world.Engine.Step(1f / 60f);
        }

        Assert.Single(world.Errors);
        Assert.Empty(world.FacebookLines);
    }

    [Fact]
    public void The_experiment_group_flag_changes_nothing()
    {
        var bridge = world.Bridge(b => b.initializeFacebook = true);
        bridge.InitializeSDKs();
        world.Engine.Step(1f / 60f);

        bridge.SendFBEvent("e", Rows.Params(("n", 3)), sendExperimentGroup: true);
        bridge.SendFBEvent("e", Rows.Params(("n", 3)), sendExperimentGroup: false);

        // Raw lines are compared, time included. That works because the world's clock stands still
        // between the two sends, so any difference could only come from the flag.
        var text = File.ReadAllLines(world.Services.SocialLogPath!);
        Assert.Equal(2, text.Length);
        Assert.Equal(text[0], text[1]);
    }

    [Fact]
    public void An_attribution_event_without_a_token_is_dropped_with_the_error_line_even_before_the_start()
    {
        using var current = world.Engine.MakeCurrent();
        var bridge = world.Bridge(b =>
        {
            b.initializeAdjust = true;
            b.adjustEvents = Rows.Table();
        });
        // The token is looked up as soon as a bridge exists, before the attribution client starts.
        // The table has purchase in lower case, so this spelling finds nothing and is dropped
        // instead of held.
        bridge.SendAdjustEvent("Purchase");
        Assert.Equal([NoToken + "Purchase"], world.Errors);
        Assert.Empty(SDKInitializer.HeldAdjustEvents);

        bridge.InitializeSDKs();
        bridge.SendAdjustEvent("unknown", Rows.Params(("a", 1)));

        Assert.Equal([NoToken + "Purchase", NoToken + "unknown"], world.Errors);
        Assert.Empty(world.AdjustLines);
    }

    [Fact]
    public void Attribution_events_held_before_the_start_follow_the_retention_event_and_an_unknown_name_fails_only_then()
    {
        using var current = world.Engine.MakeCurrent();
        // A first session eight days back makes the start send the a-d7 event, ahead of anything
        // in the queue.
        world.Engine.Store.SetString("FirstSessionDate", AnalyticsTime.Format(AnalyticsWorld.Start.AddDays(-8)));
        SDKInitializer.SendEventAdjust("tutorial_done", Rows.Params(("level", 3), ("mood", 2.5f)));
        // Without a bridge there is no table to check against, so an unknown name is accepted for
        // now and fails only when the queue is emptied.
        SDKInitializer.SendEventAdjust("mystery");
        var bridge = world.Bridge(b =>
        {
            b.initializeAdjust = true;
            b.adjustEvents = Rows.Table();
        });
        bridge.SendAdjustEvent("purchase");
        Assert.Empty(world.Errors);
        Assert.Equal(3, SDKInitializer.HeldAdjustEvents.Count);

        // No frame is stepped after this: the start and the emptying of the queue both finish
        // inside the call.
        bridge.InitializeSDKs();

        var lines = world.AdjustLines;
        // mystery was queued before purchase, yet a-pur still arrives: a name without a token is
        // skipped and does not stop the rest.
        Assert.Equal(["a-d7", "a-tut", "a-pur"], lines.Select(l => l.Token));
        // Callback parameters are stored as text, so 2.5f becomes "2.5" with a point.
        Assert.Equal([new("level", "3"), new("mood", "2.5")], lines[1].CallbackParameters);
        Assert.Empty(lines[2].CallbackParameters);
        Assert.Equal([NoToken + "mystery"], world.Errors);
        Assert.Empty(SDKInitializer.HeldAdjustEvents);
    }

    [Fact]
    public void The_first_row_of_a_name_wins_matching_is_exact_and_the_android_token_serves_every_platform()
    {
        // iPhone is chosen because there an iOS token would be expected; the Android token coming
        // back shows that the platform plays no part in the lookup.
        world.Engine.App.Platform = Tracklayer.Engine.Platform.RuntimePlatform.IPhonePlayer;
        var bridge = world.Bridge(b =>
        {
            b.initializeAdjust = true;
            b.adjustEvents =
            [
                new("bonus", "ios-first", "android-first"),
                new("bonus", "ios-second", "android-second"),
            ];
        });
        bridge.InitializeSDKs();

        Assert.True(bridge.TryGetAdjustToken("bonus", out var token));
        Assert.Equal("android-first", token);
        // token still holds android-first from the lookup above, so the null below proves that a
        // failed lookup clears it.
        Assert.False(bridge.TryGetAdjustToken("Bonus", out token));
        Assert.Null(token);

        bridge.SendAdjustEvent("bonus");
        Assert.Equal(["android-first"], world.AdjustLines.Select(l => l.Token));
    }

    [Fact]
    public void Firebase_and_game_analytics_events_vanish_with_a_bridge_and_are_held_forever_without_one()
    {
        using var current = world.Engine.MakeCurrent();
        // These two are sent before any bridge exists, which is the only reason they are held; the
        // same calls with a live bridge leave nothing behind.
        SDKInitializer.SendEventFirebase("fb_held", null);
        SDKInitializer.SendEventGA("ga_held");
        var bridge = world.Bridge(b =>
        {
            b.initializeFacebook = true;
            b.initializeAdjust = true;
        });
        bridge.SendFirebaseEvent("fb_gone");
        SDKInitializer.SendEventGA("ga_gone");
        bridge.InitializeSDKs();
        // Both real services are up after this frame, so the two held events remain because
        // nothing empties their queues, not because a start is pending.
        world.Engine.Step(1f / 60f);

        Assert.Equal(["fb_held"], SDKInitializer.HeldFirebaseEvents.Select(e => e.eventName));
        Assert.Equal(["ga_held"], SDKInitializer.HeldGameAnalyticsEvents.Select(e => e.eventName));
        // The empty logs show that neither kind of event is rerouted to the Facebook or
        // attribution client.
        Assert.Empty(world.FacebookLines);
        Assert.Empty(world.AdjustLines);
        Assert.Empty(world.Errors);
    }
}
