namespace Tracklayer.Desktop.Tests.Reliability;

/// <summary>The short form of scripts/soak.sh: unattended play over several levels ends cleanly with every level done.</summary>
public class SoakTests
{
    private const int Levels = 6;

    [Theory]
    [InlineData(1)]
    [InlineData(2024)]
    public void Unattended_play_completes_every_level_without_an_error(int seed)
    {
        using var data = new TempFolder();

        var run = HostProcess.Run(["--headless", "--autoplay", "--levels", $"{Levels}", "--seed", $"{seed}", "--data-dir", data.Path]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(RunFolder.ErrorLines(run.Error).Length == 0, run.ToString());
        var levels = RunFolder.LevelLines(run.Output);
        Assert.Equal(Levels, levels.Length);
        for (var i = 0; i < Levels; i++)
        {
            Assert.StartsWith($"level {i + 1} index {i % 6} ", levels[i], StringComparison.Ordinal);
        }

        Assert.Contains($"LevelsCompleted={Levels}|", RunFolder.Progress(data.Path));
    }

    // Seed 4 pressed Next in the middle of the built-in player's own click on it, which then reached for the button
    // of the scene just unloaded.
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(8)]
    public void A_careless_player_neither_breaks_nor_sticks_a_level(int seed)
    {
        using var data = new TempFolder();

        // The frame limit is the stuck-level guard: four levels take some 17,000 frames with the meddling.
        var run = HostProcess.Run(["--headless", "--monkey", "--levels", "4", "--frames", "60000", "--seed", $"{seed}", "--data-dir", data.Path]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(RunFolder.ErrorLines(run.Error).Length == 0, run.ToString());
        var levels = RunFolder.LevelLines(run.Output);
        Assert.True(levels.Length == 4, run.ToString());

        // Next pressed again and again still moves on one level at a time.
        for (var i = 0; i < levels.Length; i++)
        {
            Assert.StartsWith($"level {i + 1} index {i} ", levels[i], StringComparison.Ordinal);
        }

        Assert.Contains("LevelsCompleted=4|", RunFolder.Progress(data.Path));
    }
}
