namespace Tracklayer.Desktop.Tests.Reliability;

public class DataFolderTests
{
    [Fact]
    public void A_data_folder_that_is_a_file_plays_on_in_memory_with_one_error_naming_it()
    {
        using var data = new TempFolder();
        var file = data.Combine("not-a-folder");
        File.WriteAllText(file, "keep me");

        var run = HostProcess.Run(["--headless", "--autoplay", "--levels", "1", "--seed", "5", "--data-dir", file]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var errors = RunFolder.ErrorLines(run.Error);
        Assert.True(errors.Length == 1, run.ToString());
        Assert.Contains($"the data folder '{file}' cannot be used", errors[0], StringComparison.Ordinal);
        Assert.Single(RunFolder.LevelLines(run.Output));
        Assert.Equal("keep me", File.ReadAllText(file));
    }

    [Fact]
    public void A_new_data_folder_is_readable_by_its_user_only()
    {
        if (OperatingSystem.IsWindows())
        {
            // Windows keeps a user's folders private through their ACLs, not a mode.
            return;
        }

        using var data = new TempFolder();
        var folder = data.Combine("fresh");

        var run = HostProcess.Run(["--headless", "--frames", "3", "--data-dir", folder]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }

    [Fact]
    public void Nothing_a_run_prints_or_saves_holds_an_app_token()
    {
        using var data = new TempFolder();
        var config = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "analytics.json"));
        var tokens = System.Text.Json.JsonDocument.Parse(config, new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })
            .RootElement.EnumerateObject()
            .Where(p => p.Name.EndsWith("AppToken", StringComparison.Ordinal))
            .Select(p => p.Value.GetString()!)
            .ToArray();
        Assert.NotEmpty(tokens);

        var run = HostProcess.Run(["--headless", "--autoplay", "--levels", "1", "--seed", "5", "--data-dir", data.Path]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var everything = run.Output + run.Error + string.Concat(Directory.GetFiles(data.Path, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".lock", StringComparison.Ordinal))
            .Select(f => System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(f))));
        foreach (var token in tokens)
        {
            Assert.DoesNotContain(token, everything, StringComparison.Ordinal);
        }
    }
}
