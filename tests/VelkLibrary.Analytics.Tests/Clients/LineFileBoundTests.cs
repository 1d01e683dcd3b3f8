/*
 * Puts a prepared line file on disk, logs through the real social client, and checks which lines
 * are left and how large the file is. The next append does the repair work: it cuts off a torn
 * tail and, when the file would pass its limit, trims it to its newest whole lines by way of a
 * temporary file with the suffix ".trim". Tests therefore shape the files first and log
 * afterwards. Line builds whole records in the written format, and the event names in them show
 * which ones survived.
 */
using System.Text;

namespace VelkLibrary.Analytics.Tests.Clients;

/// <summary>The analytics files stay within their bound, and a line torn by a crash is cut away from the end alone.</summary>
public sealed class LineFileBoundTests : IDisposable
{
    /// <summary>
    /// 3,221,225,472 bytes, more than an int can count or a single byte array can hold. The leading
    /// 3L keeps the multiplication in long; in int it would overflow.
    /// </summary>
    private const long ThreeGiB = 3L * 1024 * 1024 * 1024;

    private readonly AnalyticsWorld world = new();

    /// <summary>
    /// The tests write the file themselves before the client has had a chance to make its folder.
    /// The world field is initialized before this body runs, so the path is available.
    /// </summary>
    public LineFileBoundTests() => Directory.CreateDirectory(Path.GetDirectoryName(FacebookPath)!);

    public void Dispose() => world.Dispose();

    private string FacebookPath => world.Services.SocialLogPath!;

    /// <summary>
    /// The third value lists the events that must survive. In the last row TrimEnd takes away just
    /// the newline, so "two" is valid JSON yet still counts as torn and goes.
    /// </summary>
    public static TheoryData<string, string, string[]> TornTails => new()
    {
        { "a torn line alone", "{\"time\":\"2024-05-01T12:00", [] },
        { "whole lines and a torn one", Line("one") + Line("two") + "{\"event\":\"thr", ["one", "two"] },
        { "a torn line longer than one read", Line("one") + new string('x', 200_000), ["one"] },
        { "a torn line that is whole JSON", Line("one") + Line("two").TrimEnd('\n'), ["one"] },
    };

    [Theory]
    [MemberData(nameof(TornTails))]
    public void The_next_line_goes_in_after_the_last_whole_line(string shape, string content, string[] kept)
    {
        File.WriteAllText(FacebookPath, content);
        ReadySocial().LogAppEvent("next", null, null);

        // Checks the raw end of the file as well as the parsed names, so the new record must be
        // whole and closed by its newline. The shape is passed along to label a failure.
        Assert.True(File.ReadAllText(FacebookPath).EndsWith("\"event\":\"next\",\"parameters\":null}\n", StringComparison.Ordinal), shape);
        Assert.Equal([.. kept, "next"], world.FacebookLines.Select(l => l.EventName));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_of_gigabytes_is_trimmed_to_its_newest_lines_without_being_read_whole(bool tornTail)
    {
        // Sparse: three gibibytes of hole, then a line end and two lines at the very end, as years of play would leave.
        using (var stream = new FileStream(FacebookPath, FileMode.Create))
        {
            // The hole reads as zero bytes but needs no data written. The "\n" written after it
            // closes the zeros off as a line of their own, so that "old-1" starts cleanly.
            stream.SetLength(ThreeGiB);
            stream.Seek(0, SeekOrigin.End);
            stream.Write(Encoding.UTF8.GetBytes("\n" + Line("old-1") + Line("old-2") + (tornTail ? "{\"time\":\"2024" : "")));
        }

        ReadySocial().LogAppEvent("new", null, null);

        Assert.InRange(new FileInfo(FacebookPath).Length, 1, AnalyticsServices.DefaultLineFileLimit);
        Assert.Equal(["old-1", "old-2", "new"], world.FacebookLines.Select(l => l.EventName));
        Assert.False(File.Exists(FacebookPath + ".trim"));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_file_kept_within_its_bound_holds_a_run_of_the_newest_whole_lines()
    {
        // A small limit makes trims happen many times within the 100 events, and size and content
        // are checked after each one.
        world.Services.LineFileLimit = 1024;
        var social = ReadySocial();
        var sizes = new List<long>();
        for (var i = 0; i < 100; i++)
        {
            social.LogAppEvent("tick", null, Rows.Params(("n", i)));
            sizes.Add(new FileInfo(FacebookPath).Length);
            var numbers = world.FacebookLines.Select(l => (int)l["n"]!).ToList();
            Assert.Equal(i, numbers[^1]);
            // The surviving numbers must be consecutive and end at the newest: with i at 40 and 7
            // lines left, the range is 34 to 40. A gap or a reordering fails.
            Assert.Equal(Enumerable.Range(i - numbers.Count + 1, numbers.Count), numbers);
        }

        Assert.All(sizes, s => Assert.InRange(s, 1, 1024));

        // A trim keeps half the bound, so the file is never cut back to a line or two.
        Assert.InRange(sizes.Skip(20).Min(), 512 - 100, 1024);
    }

    /// <summary>What can stand at the trim's temporary name when a trim is due: each goes, and nothing is written through it.</summary>
    public static TheoryData<string> AtTheTrimName => ["nothing", "a pipe", "a leftover of a trim cut short", "a link to another file", "a link to a full disk"];

    /// <summary>
    /// The twenty old lines take about 1,490 bytes against a limit of 1024, so the append has to
    /// trim. Half the limit holds about six of them, hence the expected 2 to 8 names with the new
    /// one included.
    /// </summary>
    [Theory]
    [MemberData(nameof(AtTheTrimName))]
    public void A_trim_makes_its_temporary_file_new_whatever_stands_at_its_name(string shape)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        world.Services.LineFileLimit = 1024;
        File.WriteAllText(FacebookPath, string.Concat(Enumerable.Range(0, 20).Select(i => Line($"old-{i}"))));
        var trimmed = FacebookPath + ".trim";
        var elsewhere = Path.Combine(world.Folder, "elsewhere.txt");
        // A witness for the link case: if the trim wrote through the link, this text would change.
        File.WriteAllText(elsewhere, "not the game's");
        // "nothing" matches no case and leaves the temporary name free.
        switch (shape)
        {
            case "a pipe":
                FileShapes.Pipe(trimmed);
                break;
            case "a leftover of a trim cut short":
                File.WriteAllText(trimmed, Line("half") + "{\"ti");
                // The name "half" starts with neither "old-" nor "new", so a trim that reused this
                // leftover would be caught by the name checks below.
                break;
            case "a link to another file":
                File.CreateSymbolicLink(trimmed, elsewhere);
                break;
            case "a link to a full disk":
                FileShapes.DiskFull(trimmed);
                break;
        }

        var social = ReadySocial();

        // A write-only open of a pipe waits for a reader: if that came back, the append would never return.
        var append = Task.Run(() => social.LogAppEvent("new", null, null));
        if (!append.Wait(TimeSpan.FromSeconds(20)))
        {
            // Opening the pipe for reading releases the writer blocked on it, so the background
            // task is not left hanging when the test fails.
            using var reader = new FileStream(trimmed, FileMode.Open, FileAccess.Read);
            Assert.Fail("The trim waited on what stood at its temporary name.");
        }

        var names = world.FacebookLines.Select(l => l.EventName).ToList();
        Assert.Equal("new", names[^1]);
        Assert.InRange(names.Count, 2, 8);
        Assert.All(names.SkipLast(1), n => Assert.StartsWith("old-", n, StringComparison.Ordinal));
        Assert.InRange(new FileInfo(FacebookPath).Length, 1, 1024);
        // LinkTarget is checked too, so that a link left at the name is noticed whatever it points
        // to.
        Assert.False(File.Exists(trimmed) || new FileInfo(trimmed).LinkTarget is not null);
        Assert.Equal("not the game's", File.ReadAllText(elsewhere));
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Doubled braces are literal ones in the interpolated string. The closing newline is what
    /// makes the record whole, and the torn cases depend on leaving it out.
    /// </summary>
    private static string Line(string name) => $"{{\"time\":\"2024-05-01T12:00:00.0000000Z\",\"event\":\"{name}\",\"parameters\":null}}\n";

    private LocalSocialAnalyticsClient ReadySocial()
    {
        var social = world.Social;
        social.Init(() => { }, _ => { });
        world.Engine.Step(1f / 60f);
        return social;
    }
}
