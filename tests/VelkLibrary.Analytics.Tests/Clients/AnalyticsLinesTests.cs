/*
 * Follows analytics lines from the clients to disk and back through the reader, checking value
 * types, order and the handling of incomplete or damaged text. Most tests get a ready client from
 * ReadySocial, log events and compare world.FacebookLines with the raw file; others hand
 * AnalyticsLog.ReadLines a file they wrote themselves. A final line without a newline counts as
 * torn and is dropped, whereas a bad line that has its newline is an error. The last test runs a
 * whole bridge and searches its output for the app tokens.
 */
using System.Text;

namespace VelkLibrary.Analytics.Tests.Clients;

public sealed class AnalyticsLinesTests : IDisposable
{
    private readonly AnalyticsWorld world = new();

    public void Dispose() => world.Dispose();

    private string FacebookPath => world.Services.SocialLogPath!;

    [Fact]
    public void Lines_keep_the_parameter_order_and_tell_integers_from_floats()
    {
        // Each value probes one rule: 2f must be written as 2.0 to come back as a double,
        // 5,000,000,000 is beyond int and comes back as a long, and the line break in "x\ny" must
        // be escaped or the record would span two lines.
        ReadySocial().LogAppEvent("mixed", null, Rows.Params(("zeta", 3), ("alpha", 2f), ("mid", 0.1f), ("big", 5_000_000_000L), ("word", "x\ny"), ("flag", true)));

        var text = File.ReadAllText(FacebookPath);
        Assert.EndsWith("\n", text);
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("\"zeta\":3,\"alpha\":2.0,\"mid\":0.1,", text);

        var line = Assert.Single(world.FacebookLines);
        Assert.Equal(["zeta", "alpha", "mid", "big", "word", "flag"], line.Parameters!.Select(p => p.Key));
        Assert.IsType<int>(line["zeta"]);
        Assert.Equal(2.0, Assert.IsType<double>(line["alpha"]));
        // The text 0.1 is read as a double, which differs from 0.1f widened to double, so the
        // value is narrowed to float before comparing.
        Assert.Equal(0.1f, (float)(double)line["mid"]!);
        Assert.Equal(5_000_000_000L, line["big"]);
        Assert.Equal("x\ny", line["word"]);
        Assert.Equal(true, line["flag"]);
        Assert.Equal(AnalyticsWorld.Start, line.Time);
    }

    [Fact]
    public void The_reader_drops_a_torn_last_line_and_the_next_write_cuts_it_away()
    {
        var social = ReadySocial();
        social.LogAppEvent("one", null, null);
        social.LogAppEvent("two", null, Rows.Params(("n", 2)));
        // There is no newline at the end, as when a process dies in the middle of a write.
        File.AppendAllText(FacebookPath, "{\"time\":\"2024-05-01T12:00:00.00");

        Assert.Equal(["one", "two"], world.FacebookLines.Select(l => l.EventName));

        social.LogAppEvent("three", null, null);
        Assert.Equal(["one", "two", "three"], world.FacebookLines.Select(l => l.EventName));
        // Counts physical lines, to show that the torn text has left the file and is not merely
        // skipped by the reader.
        Assert.Equal(3, File.ReadAllLines(FacebookPath).Length);
    }

    [Fact]
    public void A_torn_line_that_happens_to_be_whole_json_still_counts_as_torn()
    {
        var path = Path.Combine(world.Folder, "lines.jsonl");
        // The blank line in the middle is skipped. The last object parses but lacks its newline,
        // so the result is 1 alone.
        File.WriteAllText(path, "{\"a\":1}\n\n{\"a\":2}");
        Assert.Equal([1], AnalyticsLog.ReadLines(path).Select(l => l.GetProperty("a").GetInt32()));
    }

    [Fact]
    public void A_damaged_complete_line_is_an_error_naming_the_file_and_line_and_a_missing_file_has_no_lines()
    {
        var path = Path.Combine(world.Folder, "damaged.jsonl");
        File.WriteAllText(path, "{\"a\":1}\n{\"a\":\n{\"a\":3}\n");

        var error = Assert.Throws<InvalidDataException>(() => AnalyticsLog.ReadLines(path));
        Assert.Contains(path, error.Message);
        Assert.Contains("line 2", error.Message);
        Assert.Empty(AnalyticsLog.ReadLines(Path.Combine(world.Folder, "absent.jsonl")));
    }

    [Fact]
    public void The_social_client_reports_back_on_a_later_frame_from_the_frame_loop()
    {
        var social = world.Social;
        social.InitFrames = 2;
        var completions = new List<int>();
        // One step before Init puts the frame count at 1, so with InitFrames at 2 the callback is
        // due on frame 3. Recording frame numbers catches a callback that comes early, late or
        // twice.
        world.Engine.Step(1f / 60f);
        social.Init(() => completions.Add(world.Engine.Time.FrameCount), _ => { });

        world.Engine.Step(1f / 60f);
        Assert.Empty(completions);
        Assert.False(social.IsInitialized);
        world.Engine.Step(1f / 60f);
        Assert.Equal([3], completions);
        Assert.True(social.IsInitialized);
        Assert.Throws<ArgumentOutOfRangeException>(() => social.InitFrames = 0);
    }

    [Fact]
    public void Without_a_data_folder_nothing_is_written_and_the_log_says_so_once()
    {
        // This clears the folder the services write to; world.Folder still names the real
        // directory, which is searched below for stray files.
        world.Services.Folder = null;
        var social = ReadySocial();
        social.LogAppEvent("a", null, null);
        social.LogAppEvent("b", null, null);

        Assert.Single(world.Warnings);
        Assert.Empty(Directory.GetFiles(world.Folder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_app_tokens_reach_neither_the_lines_nor_the_log()
    {
        // Twenty days are past the 336 hour edge, so the start sends d14_retained. Together with
        // token_check that makes the two attribution lines expected below; no_such_event adds
        // none.
        world.Engine.Store.SetString("FirstSessionDate", AnalyticsTime.Format(AnalyticsWorld.Start.AddDays(-20)));
        var bridge = world.Bridge(b =>
        {
            AnalyticsConfig.LoadInto(b, AnalyticsConfig.DefaultPath);
            b.adjustEvents = [.. b.adjustEvents, new("token_check", "i", "a")];
        });
        bridge.SendAdjustEvent("token_check", Rows.Params(("n", 1)));
        bridge.SendAdjustEvent("no_such_event");
        bridge.InitializeSDKs();
        // Lets the social client finish its start before the event is sent.
        world.Engine.Step(1f / 60f);
        bridge.SendFBEvent("level_started", Rows.Params(("TotalLevelsCompleted", 0)));

        Assert.Equal(2, world.AdjustLines.Count);
        Assert.Single(world.FacebookLines);
        // Files, log messages with their contexts, and the attribution config's own text are
        // gathered into one string, so each token is searched for in all of them at once.
        var written = new StringBuilder();
        foreach (var file in Directory.GetFiles(world.Folder, "*", SearchOption.AllDirectories))
        {
            written.Append(File.ReadAllText(file));
        }

        foreach (var entry in world.Log.Entries)
        {
            written.Append(entry.Message).Append(entry.Context);
        }

        written.Append(world.Attribution.Config);
        // Shows that the config really holds the token; without this, the search below would also
        // pass if the token had never been handed over.
        Assert.Equal(bridge.androidAppToken, world.Attribution.Config!.AppToken);
        Assert.DoesNotContain(bridge.androidAppToken, written.ToString());
        Assert.DoesNotContain(bridge.iosAppToken, written.ToString());
    }

    /// <summary>
    /// The client becomes ready in the frame loop, not inside Init, so a frame is stepped before it
    /// is used.
    /// </summary>
    private LocalSocialAnalyticsClient ReadySocial()
    {
        var social = world.Social;
        social.Init(() => { }, _ => { });
        world.Engine.Step(1f / 60f);
        Assert.True(social.IsInitialized);
        return social;
    }
}
