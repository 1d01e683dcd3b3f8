/*
 * Feeds unusable configuration files to the analytics start-up and checks that the rest of the run
 * is undisturbed. Shapes pairs the name of a defect with a fragment of the expected error, and
 * Make turns that name into a file, folder, pipe or nothing at ConfigPath. The theory then loads
 * the bridge with that path, moves on to the game scene, makes the calls a game would make and
 * checks that they leave no trace.
 */
using Tracklayer.Engine.Core;

namespace VelkLibrary.Analytics.Tests.Startup;

/// <summary>Analytics are optional: a configuration that cannot be used is one line naming the file and the field, and the game goes on without them.</summary>
public sealed class BadConfigurationTests : IDisposable
{
    private readonly AnalyticsWorld world = new();

    public void Dispose() => world.Dispose();

    private string ConfigPath => Path.Combine(world.Folder, "analytics.json");

    /// <summary>
    /// The first string must match a case in Make, whose default branch throws for an unknown name;
    /// the second is a fragment looked for inside the error message.
    /// </summary>
    public static TheoryData<string, string> Shapes => new()
    {
        { "cut in half", "not valid JSON (line" },
        { "empty", "is empty or not a regular file" },
        { "blank", "not valid JSON (line" },
        { "a typo'd field", "field \"initialiseAdjust\" is not a field" },
        { "a switch that is text", "field \"initializeFacebook\" must be true or false" },
        { "a token that is a number", "field \"androidAppToken\" must be text" },
        { "rows that are not a list", "field \"adjustEvents\" must be a list" },
        { "a row name that is null", "field \"adjustEvents[1].name\" must be text" },
        { "a row without its token", "field \"adjustEvents[0].androidToken\" is missing" },
        { "a list at the top", "field \"(top level)\" must be an object" },
        { "not UTF-8", "is not UTF-8 text" },
        { "too large", "is larger than 64 KiB" },
        { "a folder", "is a folder, not a file" },
        { "missing", "cannot be read" },
        { "a pipe", "is empty or not a regular file" },
        { "a link to a pipe", "is empty or not a regular file" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_game_plays_on_with_analytics_off_after_one_line_naming_the_file_and_the_field(string shape, string said)
    {
        using var current = world.Engine.MakeCurrent();
        // Both pipe shapes end in "pipe", so one suffix test covers them. On other systems the
        // early return counts as a pass.
        if (shape.EndsWith("pipe", StringComparison.Ordinal) && !OperatingSystem.IsLinux())
        {
            return;
        }

        Make(shape);
        // With a first session eight days back the retention check has elapsed time to act on, so
        // the empty queues below cover start-up's own events as well as the game's calls.
        world.Engine.Store.SetString("FirstSessionDate", AnalyticsTime.Format(AnalyticsWorld.Start.AddDays(-8)));
        world.Engine.Scenes.Register("Loader", _ => AnalyticsStartup.AddBridge(world.Engine.CreateObject("Analytics"), ConfigPath));
        world.Engine.Scenes.Register("Game", _ => world.Engine.CreateObject("GameManager"));

        // Two scenes and three steps pass before the errors are counted, so a complaint repeated
        // per frame or per scene would fail Assert.Single.
        world.Engine.Scenes.LoadImmediately("Loader");
        world.Engine.Step(1f / 60f);
        world.Engine.Scenes.LoadScene("Game");
        world.Engine.Step(1f / 60f);
        world.Engine.Step(1f / 60f);

        var error = Assert.Single(world.Errors);
        Assert.StartsWith(ConfigPath + ": ", error, StringComparison.Ordinal);
        Assert.Contains(said, error, StringComparison.Ordinal);
        Assert.EndsWith("Analytics are off for this run.", error, StringComparison.Ordinal);

        // The game's calls find a live bridge that keeps nothing: no line, nothing held, no service started.
        var bridge = SDKInitializer.Instance;
        Assert.True(bridge.IsAlive());
        bridge!.SendFBEvent("level_started", Rows.Params(("TotalLevelsCompleted", 0)));
        SDKInitializer.SendEventAdjust("d7_retained");
        Assert.Empty(SDKInitializer.HeldFacebookEvents);
        Assert.Empty(SDKInitializer.HeldAdjustEvents);
        Assert.DoesNotContain(world.AllObjects(), o => o.Name == "Adjust");
        // No "analytics" folder may appear in the world's folder either, so the switched-off
        // bridge leaves nothing on disk there.
        Assert.False(Directory.Exists(Path.Combine(world.Folder, "analytics")));
        Assert.Single(world.Errors);
    }

    /// <summary>
    /// Puts one defect at ConfigPath. Some cases damage the shipped file so that the rest of it
    /// stays valid; others write a tiny document, which works because absent top-level fields are
    /// not what the expected errors complain about.
    /// </summary>
    private void Make(string shape)
    {
        var shipped = File.ReadAllText(AnalyticsConfig.DefaultPath);
        switch (shape)
        {
            case "cut in half":
                File.WriteAllText(ConfigPath, shipped[..(shipped.Length / 2)]);
                break;
            case "empty":
                File.WriteAllText(ConfigPath, "");
                break;
            case "blank":
                // White space gives the file a length above zero, so it gets past the emptiness
                // check and fails in the JSON parser instead.
                File.WriteAllText(ConfigPath, " \n\t\n");
                break;
            case "a typo'd field":
                File.WriteAllText(ConfigPath, shipped.Replace("initializeAdjust", "initialiseAdjust", StringComparison.Ordinal));
                break;
            case "a switch that is text":
                // Replace returns the text unchanged when it finds no match, so this needs the
                // shipped file to hold exactly this spelling and spacing; otherwise no error
                // arises and the test fails.
                File.WriteAllText(ConfigPath, shipped.Replace("\"initializeFacebook\": true", "\"initializeFacebook\": \"true\"", StringComparison.Ordinal));
                break;
            case "a token that is a number":
                File.WriteAllText(ConfigPath, """{ "androidAppToken": 12 }""");
                break;
            case "rows that are not a list":
                File.WriteAllText(ConfigPath, """{ "adjustEvents": { "name": "d1_retained" } }""");
                break;
            case "a row name that is null":
                // The first row is complete so that the fault lies in the second, which the
                // message must call adjustEvents[1], counting from zero.
                File.WriteAllText(ConfigPath, """{ "adjustEvents": [ { "name": "a", "iosToken": "b", "androidToken": "c" }, { "name": null } ] }""");
                break;
            case "a row without its token":
                File.WriteAllText(ConfigPath, """{ "adjustEvents": [ { "name": "d1_retained", "iosToken": "m2k7qa" } ] }""");
                break;
            case "a list at the top":
                File.WriteAllText(ConfigPath, "[ { \"initializeAdjust\": true } ]");
                break;
            case "not UTF-8":
                // The bytes 0xFF and 0xFE cannot occur in UTF-8. They sit inside a string value,
                // so the surrounding JSON is well formed and the encoding is the sole fault.
                File.WriteAllBytes(ConfigPath, [.. "{ \"iosAppToken\": \""u8, 0xFF, 0xFE, .. "\" }"u8]);
                break;
            case "too large":
                // This is valid JSON of 70,002 bytes against a limit of 65,536, so size is the one
                // reason to reject it.
                File.WriteAllText(ConfigPath, "{" + new string(' ', 70_000) + "}");
                break;
            case "a folder":
                Directory.CreateDirectory(ConfigPath);
                break;
            case "missing":
                break;
            case "a pipe":
                // Opening a pipe that has no writer can block, so the file kind has to be found
                // out before reading or the test would hang.
                FileShapes.Pipe(ConfigPath);
                break;
            case "a link to a pipe":
                FileShapes.Pipe(ConfigPath + ".pipe");
                // ConfigPath is a link here and the pipe lies beside it, so the check has to look
                // at the link's target.
                File.CreateSymbolicLink(ConfigPath, ConfigPath + ".pipe");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(shape), shape, null);
        }
    }
}
