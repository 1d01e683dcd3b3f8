/*
 * Exercises the life of an SDKInitializer bridge: which instance survives scene loads, what
 * InitializeSDKs picks and starts, and what the bridge then holds, refuses or relays. xUnit
 * creates the class anew for each test, so each gets its own AnalyticsWorld with its own engine,
 * folder and clock, and Dispose tears it down. Tests that use static members of SDKInitializer
 * first make that engine current and keep it so until the method ends. Handlers that are not
 * public are reached by name, through Call or OperationLookup.
 */
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Platform;

namespace VelkLibrary.Analytics.Tests.Bridge;

public sealed class BridgeLifetimeTests : IDisposable
{
    private readonly AnalyticsWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_second_kept_bridge_destroys_itself_at_once_and_the_first_stays_live()
    {
        using var current = world.Engine.MakeCurrent();
        // Keeps a reference to each bridge the builder makes, so that the destroyed one can still
        // be examined.
        var built = new List<SDKInitializer>();
        world.Engine.Scenes.Register("Loader", scene =>
        {
            var bridge = world.Engine.CreateObject("Analytics").AddComponent<SDKInitializer>();
            // Set while the scene is still being built, before the bridge wakes and acts on it.
            bridge.dontDestroy = true;
            built.Add(bridge);
        });
        world.Engine.Scenes.LoadImmediately("Loader");
        // The second load runs the builder again while the first bridge lives on in the keep-alive
        // scene, which is what brings two kept bridges together.
        world.Engine.Scenes.LoadImmediately("Loader");

        // No frame has run: a destroy that waited for the end of one would not have happened yet.
        Assert.True(built[1].SceneObject.IsDestroyed);
        Assert.Same(built[0], SDKInitializer.Instance);
        // AllObjects covers both the keep-alive and the active scene, so a surviving duplicate
        // would show up in either.
        var live = world.AllObjects().Select(o => o.GetComponent<SDKInitializer>()).Where(b => b is not null).ToList();
        Assert.Equal([built[0]], live);
        Assert.Same(world.Engine.Scenes.KeepAliveScene, built[0].SceneObject.Scene);
    }

    [Fact]
    public void A_bridge_unloaded_with_its_scene_counts_as_absent_and_the_next_one_starts_afresh()
    {
        using var current = world.Engine.MakeCurrent();
        // dontDestroy stays unset here, so the bridge belongs to its scene and is not carried over
        // to the next load.
        world.Engine.Scenes.Register("Plain", _ => world.Engine.CreateObject("Analytics").AddComponent<SDKInitializer>().initializeAdjust = true);
        world.Engine.Scenes.LoadImmediately("Plain");
        var first = SDKInitializer.Instance!;
        first.InitializeSDKs();
        Assert.True(first.isAdjustInitialized);

        world.Engine.DestroyImmediate(first.SceneObject);
        // Instance still returns the destroyed bridge, so a non-null Instance does not prove a
        // live one; callers need IsAlive as well.
        Assert.Same(first, SDKInitializer.Instance);
        // With only a dead bridge in Instance, the static send must hold the event just as it does
        // with no bridge at all.
        SDKInitializer.SendEventFB("while_absent", null, false);
        Assert.Single(SDKInitializer.HeldFacebookEvents);

        world.Engine.Scenes.LoadImmediately("Plain");
        // A dead Instance does not count as the first bridge: the newcomer takes its place instead
        // of destroying itself as a duplicate.
        var second = SDKInitializer.Instance!;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive());
        // The flag belongs to the bridge, so the start made through the first one does not carry
        // over.
        Assert.False(second.isAdjustInitialized);
    }

    /// <summary>
    /// iPhone takes the iOS set; Android, the Linux player and the Windows editor all take the
    /// Android set.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.WindowsEditor, false)]
    public void The_running_platform_picks_its_ids_prompt_and_app_token(RuntimePlatform platform, bool ios)
    {
        world.Engine.App.Platform = platform;
        var bridge = world.Bridge(b =>
        {
            b.initializeAdjust = true;
            b.iosIds = new SDKInitializer.AdIds { bannerAdUnitId = "ios-banner" };
            b.androidIds = new SDKInitializer.AdIds { bannerAdUnitId = "android-banner" };
            b.iosRateBoxData = new SDKInitializer.RateBoxData { title = "ios" };
            b.androidRateBoxData = new SDKInitializer.RateBoxData { title = "android" };
            b.iosAppToken = "ios-app-token";
            b.androidAppToken = "android-app-token";
        });
        // Building the bridge picks nothing: until InitializeSDKs runs, IdsToUse equals an empty
        // AdIds.
        Assert.Equal(new SDKInitializer.AdIds(), bridge.IdsToUse);

        bridge.InitializeSDKs();

        // Same, not Equal: the bridge points at the configured object itself, so there is no
        // second copy to keep in step.
        Assert.Same(ios ? bridge.iosIds : bridge.androidIds, bridge.IdsToUse);
        Assert.Same(ios ? bridge.iosRateBoxData : bridge.androidRateBoxData, bridge.rateBoxDataToUse);
        // Config is filled only because initializeAdjust is on; the token is handed over when the
        // attribution client starts.
        Assert.Equal(ios ? "ios-app-token" : "android-app-token", world.Attribution.Config!.AppToken);
    }

    [Fact]
    public void The_attribution_client_is_started_once_with_the_configured_environment_info_logging_and_background_sending()
    {
        using var current = world.Engine.MakeCurrent();
        var bridge = world.Bridge(b =>
        {
            b.initializeFacebook = true;
            b.initializeAdjust = true;
            b.adjustEnvironment = AttributionEnvironment.Production;
        });
        var raised = 0;
        SDKInitializer.OnFBInitialized += () => raised++;

        bridge.InitializeSDKs();
        // The social client answers its init request on a later frame, so the event is first
        // raised in this step and not inside InitializeSDKs.
        world.Engine.Step(1f / 60f);
        Assert.Equal(1, raised);
        bridge.InitializeSDKs();

        // The second run finds the social client ready: activate and announce again, no new request.
        Assert.Equal(2, raised);
        Assert.Equal(2, world.Social.ActivationCount);
        Assert.Equal(0, world.Social.PendingInits);

        var hosts = world.AllObjects().Where(o => o.Name == "Adjust").ToList();
        // Two runs of InitializeSDKs must still leave a single host object.
        var host = Assert.Single(hosts);
        Assert.NotNull(host.GetComponent<AttributionHost>());
        var config = world.Attribution.Config!;
        Assert.Equal(AttributionEnvironment.Production, config.Environment);
        Assert.Equal(AttributionLogLevel.Info, config.LogLevel);
        // Pins the number as well as the name, so reordering the enum would fail here.
        Assert.Equal(3, (int)config.LogLevel);
        Assert.True(config.AllowSuppressLogLevel);
        Assert.True(config.SendInBackground);
    }

    [Fact]
    public void With_the_attribution_switch_off_nothing_starts_and_its_events_stay_held()
    {
        using var current = world.Engine.MakeCurrent();
        // The table is needed although nothing starts: with a live bridge, a name that has no
        // token is dropped with an error instead of being held.
        var bridge = world.Bridge(b => b.adjustEvents = Rows.Table());
        bridge.InitializeSDKs();
        bridge.SendAdjustEvent("purchase");

        Assert.DoesNotContain(world.AllObjects(), o => o.Name == "Adjust");
        Assert.False(bridge.isAdjustInitialized);
        Assert.Equal("purchase", Assert.Single(SDKInitializer.HeldAdjustEvents).eventName);
        Assert.Empty(world.AdjustLines);
    }

    [Theory]
    [InlineData(null, null, true)]
    [InlineData(1, 1, true)]
    [InlineData(0, null, false)]
    [InlineData(null, 0, false)]
    [InlineData(2, 1, false)]
    public void Consent_needs_both_keys_at_exactly_one_and_an_absent_key_reads_one(int? analytics, int? advertising, bool expected)
    {
        // A null leaves the key unwritten, so the row tests the default. For (0, null) the bridge
        // reads 0 and 1 and refuses; (2, 1) shows that a nonzero value is not enough.
        if (analytics is { } a)
        {
            world.Engine.Store.SetInt("AnalyticsConsent", a);
        }

        if (advertising is { } d)
        {
            world.Engine.Store.SetInt("AdvertisingConsent", d);
        }

        Assert.Equal(expected, world.Bridge().HasConsent);
    }

    [Fact]
    public void A_variable_listener_is_held_once_and_not_at_all_after_retrieval()
    {
        var bridge = world.Bridge(b => b.variableKeys = ["speed", "colour"]);
        var calls = new List<string>();
        // Stored in variables because the duplicate check needs the very same delegate twice; a
        // lambda written out again would be a different one.
        SDKInitializer.StringString first = (k, v) => calls.Add(k);
        SDKInitializer.StringString second = (k, v) => calls.Add(v);

        bridge.AddVariableListener(first);
        bridge.AddVariableListener(first);
        bridge.AddVariableListener(second);
        Assert.Equal(2, bridge.VariableListenerCount);

        OperationLookup.Bind(bridge, "InitializeMaxData")();
        Assert.True(bridge.maxVariablesEventSent);
        // A new delegate, so it cannot be turned away as a duplicate: the count stays at 2 because
        // retrieval has already happened.
        bridge.AddVariableListener((k, v) => calls.Add(k + v));
        Assert.Equal(2, bridge.VariableListenerCount);
        Assert.Empty(calls);

        // A key listed in variableKeys still has no value after retrieval, so the lookup returns
        // false and null.
        Assert.False(bridge.TryGetMaxVariable("speed", out var value));
        Assert.Null(value);
    }

    [Fact]
    public void Ads_show_nothing_and_ad_outcomes_are_relayed_to_the_class_wide_events()
    {
        using var current = world.Engine.MakeCurrent();
        var bridge = world.Bridge();
        var seen = new List<string>();
        SDKInitializer.OnInterstitialFailed += (id, code) => seen.Add($"failed {id} {code}");
        SDKInitializer.OnRewardedAdDismissed += id => seen.Add($"dismissed {id}");

        Assert.False(bridge.ShowInterstitial());
        Assert.False(bridge.ShowRewardedAd());
        Assert.Empty(seen);

        // Plays the part of the ad service by invoking the bridge's own handler.
        Call(bridge, "InterstitialFailedToDisplayEvent", "unit-1", 7);
        Call(bridge, "OnRewardedAdDismissedEvent", "unit-2");
        Assert.Equal(["failed unit-1 7", "dismissed unit-2"], seen);

        // A failed load asks again after 3 seconds, by name.
        Call(bridge, "OnInterstitialFailedEvent", "unit-1", 3);
        Assert.True(bridge.IsInvoking("LoadInterstitial"));
        // Raises the cap on a frame's length, so that the single 3 second step below is not cut
        // short before the retry falls due.
        world.Engine.Time.MaximumDeltaTime = 5f;
        world.Engine.Step(3f);
        // The retry has run and did not schedule another.
        Assert.False(bridge.IsInvoking("LoadInterstitial"));
    }

    /// <summary>
    /// Finds non-public instance methods only. A handler that is renamed or made public gives null
    /// and the call throws, and an exception inside the handler arrives wrapped in a
    /// TargetInvocationException.
    /// </summary>
    private static void Call(SDKInitializer bridge, string handler, params object[] arguments) =>
        typeof(SDKInitializer).GetMethod(handler, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(bridge, arguments);
}
