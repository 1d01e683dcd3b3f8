/*
 * Checks which retention event the attribution start sends for the first-session date in the
 * engine's store. A test writes "FirstSessionDate" relative to AnalyticsWorld.Start, or leaves it
 * out, then builds a bridge, calls InitializeSDKs and reads the written lines back through
 * world.AdjustLines. The date has to be in the store before InitializeSDKs, because the band is
 * chosen and its line written during that call, with no frame step in between.
 */
using Tracklayer.Engine.Core;

namespace VelkLibrary.Analytics.Tests.Bridge;

public sealed class RetentionTests : IDisposable
{
    private readonly AnalyticsWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Ages are in minutes so that a row can sit just short of an edge: (23 * 60) + 59 is 1439, one
    /// minute under the 1440 that earns d1_retained. Null stands for no stored date at all, and a
    /// negative age for a date after the start.
    /// </summary>
    public static TheoryData<string, int?, string?> Bands => new()
    {
        { "no key", null, null },
        { "23:59", (23 * 60) + 59, null },
        { "24 h", 24 * 60, "d1_retained" },
        { "71 h", 71 * 60, "d1_retained" },
        { "72 h", 72 * 60, "d3_retained" },
        { "167 h", 167 * 60, "d3_retained" },
        { "168 h", 168 * 60, "d7_retained" },
        { "335 h", 335 * 60, "d7_retained" },
        { "336 h", 336 * 60, "d14_retained" },
        { "400 days", 400 * 24 * 60, "d14_retained" },
        { "future", -30 * 60, null },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void The_attribution_start_sends_the_band_reached_and_nothing_below_it(string band, int? minutesAgo, string? expected)
    {
        if (minutesAgo is { } m)
        {
            // The age is negated, so 1440 gives a date 24 hours before Start, while the "future"
            // row's -1800 gives one 30 hours after it.
            world.Engine.Store.SetString("FirstSessionDate", AnalyticsTime.Format(AnalyticsWorld.Start.AddMinutes(-m)));
        }

        var bridge = ShippedBridge();
        bridge.InitializeSDKs();

        var lines = world.AdjustLines;
        if (expected is null)
        {
            // Assert.True is used instead of Assert.Empty so that a failure prints the row's
            // label.
            Assert.True(lines.Count == 0, band);
        }
        else
        {
            var line = Assert.Single(lines);
            // The expected token is looked up by name in the shipped table, so the test survives a
            // change of tokens; Single also fails if a name has two rows.
            Assert.Equal(bridge.adjustEvents.Single(r => r.name == expected).androidToken, line.Token);
            Assert.Empty(line.CallbackParameters);
            Assert.Equal(AnalyticsWorld.Start, line.Time);
        }

        Assert.Empty(world.Errors);
        // The start must not create the key itself: it exists afterwards just in the rows that
        // stored one.
        Assert.Equal(minutesAgo.HasValue, world.Engine.Store.HasKey("FirstSessionDate"));
    }

    /// <summary>
    /// Eight days are 192 hours, between the 168 and 336 hour edges, so both starts send
    /// d7_retained. A line already sent by an earlier run does not suppress the next one.
    /// </summary>
    [Fact]
    public void Every_start_sends_its_band_again()
    {
        world.Engine.Store.SetString("FirstSessionDate", AnalyticsTime.Format(AnalyticsWorld.Start.AddDays(-8)));
        ShippedBridge().InitializeSDKs();

        // The next run of the app, a few hours later: a new process, the same store and data folder.
        var store = world.Engine.Store;
        using var engine = new GameEngine(seed: 2, store: new Tracklayer.Engine.Store.MemoryStore());
        engine.Store.SetString("FirstSessionDate", store.GetString("FirstSessionDate"));
        var services = AnalyticsServices.For(engine);
        // Pointing the second engine's services at the first world's folder makes both runs append
        // to the file that world.AdjustLines reads. The clock is five hours on, which makes the
        // age 197 hours, still in the d7 band.
        services.Folder = world.Folder;
        services.UtcNow = () => AnalyticsWorld.Start.AddHours(5);
        SDKInitializer? bridge = null;
        engine.Build(() =>
        {
            bridge = engine.CreateObject("Analytics").AddComponent<SDKInitializer>();
            AnalyticsConfig.LoadInto(bridge, AnalyticsConfig.DefaultPath);
        });
        bridge!.InitializeSDKs();

        var d7 = bridge.adjustEvents.Single(r => r.name == "d7_retained").androidToken;
        Assert.Equal([d7, d7], world.AdjustLines.Select(l => l.Token));
    }

    [Fact]
    public void A_stored_date_that_does_not_parse_warns_sends_no_retention_event_and_still_delivers_the_held_events()
    {
        using var current = world.Engine.MakeCurrent();
        world.Engine.Store.SetString("FirstSessionDate", "last Tuesday");
        // Sent before a bridge exists, so it is held; "purchase" below is held too, as its bridge
        // has not been initialized. The start then delivers them in the order sent, a-tut before
        // a-pur.
        SDKInitializer.SendEventAdjust("tutorial_done");
        var bridge = world.Bridge(b =>
        {
            b.initializeAdjust = true;
            b.adjustEvents = Rows.Table();
        });
        bridge.SendAdjustEvent("purchase", Rows.Params(("amount", 2)));

        bridge.InitializeSDKs();

        Assert.Equal(["\"FirstSessionDate\" holds \"last Tuesday\", which is not a date and time; no retention event is sent."], world.Warnings);
        Assert.Empty(world.Errors);
        Assert.True(bridge.isAdjustInitialized);
        Assert.Equal(["a-tut", "a-pur"], world.AdjustLines.Select(l => l.Token));
        Assert.Empty(SDKInitializer.HeldAdjustEvents);
    }

    /// <summary>
    /// Two days are 48 hours, so d1_retained is due, but the table has a row for d3_retained alone.
    /// The start does not fall back to another band's row.
    /// </summary>
    [Fact]
    public void A_retention_name_missing_from_the_table_logs_the_error_and_sends_nothing()
    {
        world.Engine.Store.SetString("FirstSessionDate", AnalyticsTime.Format(AnalyticsWorld.Start.AddDays(-2)));
        var bridge = world.Bridge(b =>
        {
            b.initializeAdjust = true;
            b.adjustEvents = [new("d3_retained", "i", "a")];
        });

        bridge.InitializeSDKs();

        Assert.Equal(["Couldn't find any adjust token with event name: d1_retained"], world.Errors);
        Assert.Empty(world.AdjustLines);
    }

    /// <summary>A bridge with the shipped configuration: its token table must carry the four retention names.</summary>
    private SDKInitializer ShippedBridge() => world.Bridge(b => AnalyticsConfig.LoadInto(b, AnalyticsConfig.DefaultPath));
}
