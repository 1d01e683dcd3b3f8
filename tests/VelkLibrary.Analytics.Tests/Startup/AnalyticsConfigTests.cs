/*
 * Checks how a JSON configuration is read into a bridge, first with the shipped file and then with
 * small broken or partial ones. Loading works as all or nothing: a bad field raises
 * InvalidDataException naming the source and the field's path, and the bridge keeps the values it
 * had. LoadInto takes a file path, while ReadInto takes the JSON text and a name for it.
 */
namespace VelkLibrary.Analytics.Tests.Startup;

public sealed class AnalyticsConfigTests : IDisposable
{
    private readonly AnalyticsWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_shipped_file_switches_on_both_services_keeps_the_bridge_and_maps_the_four_retention_events()
    {
        var bridge = world.Bridge(b => AnalyticsConfig.LoadInto(b, AnalyticsConfig.DefaultPath));

        Assert.True(bridge.dontDestroy);
        Assert.True(bridge.initializeFacebook);
        Assert.True(bridge.initializeAdjust);
        Assert.False(bridge.initializeAppsFlyer);
        // The tokens are checked for presence and length but not spelled out, so they can change
        // without touching the test.
        Assert.NotEqual("", bridge.androidAppToken);
        Assert.NotEqual("", bridge.iosAppToken);
        Assert.Equal(["d1_retained", "d3_retained", "d7_retained", "d14_retained"], bridge.adjustEvents.Select(r => r.name));
        Assert.All(bridge.adjustEvents, r =>
        {
            Assert.Equal(6, r.androidToken.Length);
            Assert.Equal(6, r.iosToken.Length);
        });

        // What the file leaves out keeps the bridge's own defaults.
        Assert.Equal(-7f, bridge.crossPromoRotation);
        Assert.Equal(new Tracklayer.Engine.Mathematics.Rect(5, 60, 30, 30), bridge.crossPromoBounds);
        Assert.Equal(Tracklayer.Engine.Mathematics.Color.Black, bridge.bannerBgColor);
    }

    /// <summary>
    /// Each row pairs a faulty document with the path its error must name. Nested fields carry
    /// their row's index, as in adjustEvents[1].name, where the first row is valid and the second
    /// lacks its name.
    /// </summary>
    [Theory]
    [InlineData("""{ "initializeAdjust": "yes" }""", "initializeAdjust")]
    [InlineData("""{ "adjustEnvironment": "staging" }""", "adjustEnvironment")]
    [InlineData("""{ "androidAppToken": 12 }""", "androidAppToken")]
    [InlineData("""{ "initialiseAdjust": true }""", "initialiseAdjust")]
    [InlineData("""{ "adjustEvents": {} }""", "adjustEvents")]
    [InlineData("""{ "adjustEvents": [ { "name": "d1_retained", "iosToken": "abcdef" } ] }""", "adjustEvents[0].androidToken")]
    [InlineData("""{ "adjustEvents": [ { "name": "a", "iosToken": "b", "androidToken": "c" }, { "iosToken": "b", "androidToken": "c" } ] }""", "adjustEvents[1].name")]
    [InlineData("""{ "adjustEvents": [ { "name": "a", "iosToken": "b", "androidToken": "c", "token": "d" } ] }""", "adjustEvents[0].token")]
    [InlineData("""[ true ]""", "(top level)")]
    public void A_bad_field_is_named_with_the_file_and_leaves_the_bridge_as_it_was(string json, string field)
    {
        var path = Path.Combine(world.Folder, "analytics.json");
        // Two valid fields go in right after the first brace, ahead of the bad one. A loader that
        // assigned values as it read would already have changed the bridge when it reached the
        // error.
        File.WriteAllText(path, json.Insert(json.IndexOf('{') + 1, """ "dontDestroy": true, "iosAppToken": "secret-token-9", """));
        // The array row has no brace: IndexOf gives -1, the text is inserted at 0 and the result
        // is not JSON, so the file is rewritten with the plain array.
        if (json.StartsWith('['))
        {
            File.WriteAllText(path, json);
        }

        var bridge = world.Bridge();
        var error = Assert.Throws<InvalidDataException>(() => AnalyticsConfig.LoadInto(bridge, path));

        // The 10 covers the nine characters of `: field "` and the closing quote, so the
        // comparison stops right after the field's name.
        Assert.Equal($"{path}: field \"{field}\"", error.Message[..(path.Length + field.Length + 10)]);
        Assert.DoesNotContain("secret-token-9", error.Message);
        // Both prepended values must be absent, leaving what a fresh bridge starts with.
        Assert.False(bridge.dontDestroy);
        Assert.Equal("", bridge.iosAppToken);
    }

    [Fact]
    public void A_file_that_is_not_json_or_not_there_is_an_error_naming_it()
    {
        var path = Path.Combine(world.Folder, "analytics.json");
        File.WriteAllText(path, "{ \"dontDestroy\": tru");
        var bridge = world.Bridge();

        var broken = Assert.Throws<InvalidDataException>(() => AnalyticsConfig.LoadInto(bridge, path));
        Assert.StartsWith($"{path}: not valid JSON (line 1", broken.Message);

        var missing = Path.Combine(world.Folder, "nothing.json");
        // An absent file gives the same exception type as a malformed one, so a caller has one
        // kind to handle.
        Assert.StartsWith(missing + ":", Assert.Throws<InvalidDataException>(() => AnalyticsConfig.LoadInto(bridge, missing)).Message);
    }

    [Fact]
    public void The_environment_reads_by_name()
    {
        var bridge = world.Bridge();
        AnalyticsConfig.ReadInto(bridge, """{ "adjustEnvironment": "production" }""", "inline");
        Assert.Equal(AttributionEnvironment.Production, bridge.adjustEnvironment);
        // Reading into the same bridge again has to replace the value just set, so this check
        // cannot pass on a default.
        AnalyticsConfig.ReadInto(bridge, """{ "adjustEnvironment": "sandbox" }""", "inline");
        Assert.Equal(AttributionEnvironment.Sandbox, bridge.adjustEnvironment);
    }
}
