/*
 * Makes the line files unwritable, sends events, then clears the obstacle and sends again to see
 * what reaches the disk. No separate flush is called: the next event written to a file also brings
 * out the lines held for it, so each recovery check needs one more send first. FileShapes supplies
 * the obstacles, while HeldLines and the world's log show the state in between. The last test
 * swaps in a client that throws from its calls, covering failures that do not come from a file at
 * all.
 */
using Tracklayer.Engine.Logging;

namespace VelkLibrary.Analytics.Tests.Clients;

/// <summary>
/// Analytics lines that cannot be written never stop the game: the failure is logged once, the lines are
/// held, and once the file can be written again they go out in order ahead of the new ones.
/// </summary>
public sealed class UnwritableLinesTests : IDisposable
{
    private readonly AnalyticsWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>The ways a line file can be unwritable: the folder, the file itself, or the disk under both.</summary>
    public static TheoryData<string> Shapes => ["analytics folder is a file", "facebook.jsonl is a folder", "facebook.jsonl is read-only", "facebook.jsonl is a pipe", "disk full", "facebook.jsonl.trim is a folder"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_broken_file_is_logged_once_the_events_are_held_and_written_once_it_works_again(string shape)
    {
        // The shapes rely on Linux tools and on /dev/full, so on other systems the test returns
        // without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var folder = Path.Combine(world.Folder, "analytics");
        var facebook = world.Services.SocialLogPath!;
        var adjust = world.Services.AttributionLogPath!;
        // The folder must exist before a shape can be put inside it; the first case deletes it
        // again to place a file at its name.
        Directory.CreateDirectory(folder);
        string[] broken;
        switch (shape)
        {
            case "analytics folder is a file":
                Directory.Delete(folder);
                File.WriteAllText(folder, "x");
                // The order matters: the error check below expects the last entry to be the first
                // file to fail. Attribution writes during the start, before a social event is
                // sent, so adjust goes last.
                broken = [facebook, adjust];
                break;
            case "facebook.jsonl is a folder":
                FileShapes.Folder(facebook);
                broken = [facebook];
                break;
            case "facebook.jsonl is read-only":
                FileShapes.ReadOnly(facebook);
                broken = [facebook];
                break;
            case "facebook.jsonl is a pipe":
                FileShapes.Pipe(facebook);
                broken = [facebook];
                break;
            case "facebook.jsonl.trim is a folder":
                // The file is at its bound, so the first line is due to trim it, through the temporary file.
                world.Services.LineFileLimit = 1024;
                // The padding brings this line to 1,018 bytes, six short of the limit, so the next
                // record cannot fit without a trim.
                File.WriteAllText(facebook, $"{{\"event\":\"pad\",\"parameters\":{{\"x\":\"{new string('x', 980)}\"}}}}\n");
                FileShapes.Folder(facebook + ".trim");
                broken = [facebook];
                break;
            default:
                FileShapes.DiskFull(facebook);
                FileShapes.DiskFull(adjust);
                broken = [facebook, adjust];
                break;
        }

        // A retention event is due, so the attribution start writes a line at once: that used to end the start.
        world.Engine.Store.SetString("FirstSessionDate", AnalyticsTime.Format(AnalyticsWorld.Start.AddDays(-8)));
        var bridge = world.Bridge(b =>
        {
            b.initializeFacebook = true;
            b.initializeAdjust = true;
            b.adjustEvents = Rows.Table();
        });
        bridge.InitializeSDKs();
        world.Engine.Step(1f / 60f);
        // Three rounds of two events give the six held lines expected below.
        for (var level = 0; level < 3; level++)
        {
            bridge.SendFBEvent("level_started", Rows.Params(("TotalLevelsCompleted", level)));
            bridge.SendFBEvent("level_complete", Rows.Params(("TotalLevelsCompleted", level + 1)));
            world.Engine.Step(1f / 60f);
        }

        // Once, for the first file to fail: the attribution line at start, where that file is broken too.
        var error = Assert.Single(world.Errors);
        Assert.StartsWith($"The analytics lines cannot be written to '{broken[^1]}': ", error, StringComparison.Ordinal);
        Assert.EndsWith("the game plays on.", error, StringComparison.Ordinal);

        Assert.Equal(6, world.Social.HeldLines);
        // The one attribution line is the d7_retained event from the start; where that file works,
        // it has already been written.
        Assert.Equal(broken.Contains(adjust) ? 1 : 0, world.Attribution.HeldLines);

        if (shape == "analytics folder is a file")
        {
            // The folder is not put back here, so the recovering write has to create it.
            File.Delete(folder);
        }
        else if (shape == "facebook.jsonl.trim is a folder")
        {
            // In this case the error must name the temporary file too, since that is where the
            // write failed.
            Assert.Contains($"'{facebook}.trim'", error, StringComparison.Ordinal);
            FileShapes.Remove(facebook + ".trim");
        }
        else
        {
            foreach (var path in broken)
            {
                FileShapes.Remove(path);
            }
        }

        // These two sends trigger the recovery, one for each file.
        bridge.SendFBEvent("level_started", Rows.Params(("TotalLevelsCompleted", 3)));
        bridge.SendAdjustEvent("tutorial_done");

        // The rounds logged 0 and 1, 1 and 2, then 2 and 3; the last 3 is the event just sent, so
        // held lines come out first and in order. In the trim case the padding line must be gone
        // as well, as it has no such parameter.
        Assert.Equal(
            [0, 1, 1, 2, 2, 3, 3],
            world.FacebookLines.Select(l => (int)l["TotalLevelsCompleted"]!));
        Assert.Equal(["a-d7", "a-tut"], world.AdjustLines.Select(l => l.Token).TakeLast(2));
        // Recovery is reported per file, so two broken files give two messages although their
        // failure was logged in a single error.
        Assert.Equal(broken.Length, world.Log.Messages(LogLevel.Info).Count(m => m.Contains("written to", StringComparison.Ordinal) && m.Contains("again", StringComparison.Ordinal)));
        Assert.Single(world.Errors);
        Assert.Equal(0, world.Social.HeldLines);
    }

    /// <summary>
    /// The loop sends five more than the limit, which drops 0 to 4. The recovering event counts
    /// against the limit too and pushes out 5, so six are lost, the file starts at 6, and the total
    /// is again HeldLimit.
    /// </summary>
    [Fact]
    public void Past_the_held_limit_the_oldest_lines_go_and_the_recovery_says_how_many()
    {
        var facebook = world.Services.SocialLogPath!;
        // Makes a folder at the file's own path, along with its parents; deleting it later leaves
        // the parent in place for the write.
        Directory.CreateDirectory(facebook);
        var social = ReadySocial();
        for (var i = 0; i < AnalyticsLineFile.HeldLimit + 5; i++)
        {
            social.LogAppEvent("tick", null, Rows.Params(("n", i)));
        }

        Assert.Equal(AnalyticsLineFile.HeldLimit, social.HeldLines);
        Directory.Delete(facebook);
        social.LogAppEvent("tick", null, Rows.Params(("n", -1)));

        var written = world.FacebookLines.Select(l => (int)l["n"]!).ToList();
        Assert.Equal(AnalyticsLineFile.HeldLimit, written.Count);
        Assert.Equal(6, written[0]);
        Assert.Equal(-1, written[^1]);
        Assert.Contains(world.Log.Messages(LogLevel.Info), m => m.Contains("6 older ones were dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_client_that_throws_is_logged_once_and_never_reaches_the_caller()
    {
        using var current = world.Engine.MakeCurrent();
        // The client is swapped before the bridge starts, so the start and both later sends meet
        // the exception, yet one error is expected in total.
        world.Services.Social = new ThrowingSocialClient();
        var bridge = world.Bridge(b => b.initializeFacebook = true);
        bridge.InitializeSDKs();
        bridge.SendFBEvent("level_started");
        SDKInitializer.SendEventFB("level_complete", null, false);

        var error = Assert.Single(world.Errors);
        Assert.Contains("social-analytics client failed (IOException: the wire is cut)", error, StringComparison.Ordinal);
        // An event lost to a throwing client is not kept for another try.
        Assert.Empty(SDKInitializer.HeldFacebookEvents);
    }

    private LocalSocialAnalyticsClient ReadySocial()
    {
        var social = world.Social;
        social.Init(() => { }, _ => { });
        world.Engine.Step(1f / 60f);
        return social;
    }

    /// <summary>
    /// Reports itself ready although its methods throw, so events go to the client and are not held
    /// back to wait for its start.
    /// </summary>
    private sealed class ThrowingSocialClient : ISocialAnalyticsClient
    {
        public bool IsInitialized => true;

        public void Init(Action onInitComplete, Action<bool> onHideGame) => throw new IOException("the wire is cut");

        public void ActivateApp() => throw new IOException("the wire is cut");

        public void LogAppEvent(string eventName, float? valueToSum, IDictionary<string, object>? parameters) => throw new IOException("the wire is cut");
    }
}
