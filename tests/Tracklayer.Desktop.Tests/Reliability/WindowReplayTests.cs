namespace Tracklayer.Desktop.Tests.Reliability;

/// <summary>A replay shown in the window: a class of its own, since the window plays it at its own frame rate.</summary>
public class WindowReplayTests
{
    [WindowFact]
    public void A_replay_in_the_window_prints_the_same_level_lines_as_the_recorded_run()
    {
        using var data = new TempFolder();
        var recording = data.Combine("ride.jsonl");

        // Long frames keep the level short: the window shows the replay at its own frame rate.
        var recorded = HostProcess.Run(["--headless", "--autoplay", "--levels", "1", "--seed", "5", "--fixed-dt", "0.1", "--record", recording, "--data-dir", data.Combine("recorded")]);
        var replayed = HostProcess.Run(["--replay", recording, "--data-dir", data.Combine("replayed")], virtualDisplay: DisplayEnvironment.XvfbRun is not null);

        Assert.True(recorded.ExitCode == 0, recorded.ToString());
        Assert.True(replayed.ExitCode == 0, replayed.ToString());
        var level = RunFolder.LevelLines(recorded.Output);
        Assert.Single(level);
        Assert.Equal(level, RunFolder.LevelLines(replayed.Output));
    }
}
