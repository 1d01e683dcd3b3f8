namespace Tracklayer.Desktop.Tests.Reliability;

public class ReplayTests
{
    // What `--headless --autoplay --levels 1 --seed 5 --record` printed when the fixture was recorded.
    private const string RecordedSummary = "level 1 index 0 time 42.18 loops 1 corkscrews 2 mood 17.382";

    [Fact]
    public void The_committed_ride_replays_to_the_summary_it_was_recorded_with()
    {
        using var data = new TempFolder();

        var run = HostProcess.Run(["--headless", "--replay", RunFolder.Fixture("ride-seed5-level1.jsonl"), "--data-dir", data.Path]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal([RecordedSummary], RunFolder.LevelLines(run.Output));
    }

    [Fact]
    public void A_recorded_run_replays_to_the_same_lines_progress_and_analytics()
    {
        using var data = new TempFolder();
        var recording = data.Combine("ride.jsonl");

        var recorded = HostProcess.Run(["--headless", "--autoplay", "--levels", "2", "--seed", "11", "--record", recording, "--data-dir", data.Combine("recorded")]);
        var replayed = HostProcess.Run(["--headless", "--replay", recording, "--data-dir", data.Combine("replayed")]);

        Assert.True(recorded.ExitCode == 0, recorded.ToString());
        Assert.True(replayed.ExitCode == 0, replayed.ToString());
        var levels = RunFolder.LevelLines(recorded.Output);
        Assert.Equal(2, levels.Length);
        Assert.Equal(levels, RunFolder.LevelLines(replayed.Output));
        Assert.Equal(RunFolder.Progress(data.Combine("recorded")), RunFolder.Progress(data.Combine("replayed")));
        var analytics = RunFolder.AnalyticsWithoutTimes(data.Combine("recorded"));
        Assert.NotEmpty(analytics);
        Assert.Equal(analytics, RunFolder.AnalyticsWithoutTimes(data.Combine("replayed")));
    }

    public static TheoryData<string, string> BadRecordings => new()
    {
        // File content, then what the message must name besides the file.
        { "", "is empty" },
        { "{\"format\":\"something-else\",\"version\":1,\"seed\":1}\n", "line 1" },
        { "{\"format\":\"tracklayer-input\",\"version\":1,\"seed\":1}\n{\"n\":1,\"dt\":-1,\"w\":1,\"h\":1,\"x\":0,\"y\":0,\"held\":0}\n{\"n\":1}\n", "line 2: field \"dt\"" },
        { "{\"format\":\"tracklayer-input\",\"version\":1,\"seed\":1}\n{\"n\":1,\"dt\":0.1,\"w\":1,\"h\":1,\"x\":0,\"y\":0,\"held\":0,\"keys\":[\"NoSuchKey\"]}\n", "line 2: field \"keys\"" },
        { "{\"format\":\"tracklayer-input\",\"version\":1,\"seed\":1}\n{\"n\":1,\"dt\":0.1\n{\"n\":1,\"dt\":0.1}\n", "line 2: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadRecordings))]
    public void A_bad_recording_stops_the_run_with_a_message_naming_the_file_and_field(string content, string expected)
    {
        using var data = new TempFolder();
        var path = data.Combine("bad.jsonl");
        File.WriteAllText(path, content);

        var (exitCode, output, error) = RunInProcess(["--headless", "--replay", path, "--data-dir", data.Combine("data")]);

        Assert.Equal(1, exitCode);
        Assert.Equal("", output);
        Assert.Contains(path, error, StringComparison.Ordinal);
        Assert.Contains(expected, error, StringComparison.Ordinal);

        // Refused before anything was opened: no data folder was made.
        Assert.False(Directory.Exists(data.Combine("data")));
    }

    [Theory]
    [InlineData("--autoplay")]
    [InlineData("--seed", "3")]
    [InlineData("--fixed-dt", "0.1")]
    public void A_replay_takes_its_seed_and_player_from_the_recording_only(params string[] extra)
    {
        var (exitCode, _, error) = RunInProcess(["--headless", "--replay", "some.jsonl", .. extra]);

        Assert.Equal(HostCommandLine.UsageError, exitCode);
        Assert.Contains($"cannot be used with {extra[0]}", error, StringComparison.Ordinal);
    }

    private static (int ExitCode, string Output, string Error) RunInProcess(string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var exitCode = Launcher.Run(args, output, error);
        return (exitCode, output.ToString(), error.ToString());
    }
}
