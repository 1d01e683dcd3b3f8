/*
 * Starts the game as a child process on data folders that are read-only, full, a plain file or
 * new, then checks its exit code, its printed lines and what is left on disk. Most tests call
 * HostProcess.Run directly. The one with a broken disk goes through Unshared, which runs a shell
 * script in namespaces of its own, and MountTheoryAttribute skips it where a probe shows that such
 * a mount is not possible.
 */
using System.Diagnostics;

namespace Tracklayer.Desktop.Tests.Reliability;

public class DataFolderTests
{
    /// <summary>A data folder holding two completed levels, made read-only or filled to the last byte before the game starts.</summary>
    [MountTheory]
    [InlineData("read-only", "mount -o remount,ro \"$MNT\"")]
    [InlineData("full disk", "dd if=/dev/zero of=\"$MNT/filler\" bs=4k 2>/dev/null || true")]
    public void A_folder_that_takes_no_write_at_start_still_begins_where_the_player_was(string fault, string breakIt)
    {
        using var temp = new TempFolder();
        var data = temp.Combine("data");
        // Completes the levels at index 0 and 1 on a healthy folder, so the run on the broken copy
        // has progress to find.
        var first = HostProcess.Run(["--headless", "--autoplay", "--levels", "2", "--seed", "5", "--data-dir", data]);
        Assert.True(first.ExitCode == 0, first.ToString());
        var mount = Directory.CreateDirectory(temp.Combine("mnt")).FullName;

        // A file system of its own in a private mount namespace: no privilege needed, and the machine's disks untouched.
        var script = $"""
            set -e
            mount -t tmpfs -o size=4m tmpfs "$MNT"
            cp -a "{data}" "$MNT/data"
            {breakIt}
            exec "$DOTNET" "{HostProcess.Executable}" --headless --autoplay --levels 1 --seed 5 --data-dir "$MNT/data"
            """;
        // The script copies the data before it breaks the mount, because afterwards the copy
        // itself would fail. The full-disk case ends in "|| true" since dd fails once the space
        // runs out, which set -e would otherwise take as the end of the script.
        var run = Unshared(script, mount);

        Assert.True(run.ExitCode == 0, $"{fault}: {run}");
        var level = Assert.Single(RunFolder.LevelLines(run.Output));
        // Indexes count from 0, so two completed levels lead to index 2; a run that lost the
        // progress would print index 0.
        Assert.Contains(" index 2 ", level, StringComparison.Ordinal);
        var error = Assert.Single(RunFolder.ErrorLines(run.Error));
        Assert.Contains("the progress stored there was read", error, StringComparison.Ordinal);
        Assert.Contains("nothing will be saved", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_plays_on_in_memory_with_one_error_naming_it()
    {
        using var data = new TempFolder();
        var file = data.Combine("not-a-folder");
        File.WriteAllText(file, "keep me");

        var run = HostProcess.Run(["--headless", "--autoplay", "--levels", "1", "--seed", "5", "--data-dir", file]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var errors = RunFolder.ErrorLines(run.Error);
        // Checks the length by hand so that a failure shows the whole run, not just the list of
        // lines.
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
        // Compares the whole mode, so a single permission bit for group or others fails the test
        // as surely as a missing one for the user.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }

    [Fact]
    public void Nothing_a_run_prints_or_saves_holds_an_app_token()
    {
        using var data = new TempFolder();
        var config = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "analytics.json"));
        // The configuration may hold comments and trailing commas, which the parser rejects by
        // default.
        var tokens = System.Text.Json.JsonDocument.Parse(config, new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })
            .RootElement.EnumerateObject()
            .Where(p => p.Name.EndsWith("AppToken", StringComparison.Ordinal))
            .Select(p => p.Value.GetString()!)
            .ToArray();
        // Without a token to look for, the loop below would pass having checked nothing.
        Assert.NotEmpty(tokens);

        var run = HostProcess.Run(["--headless", "--autoplay", "--levels", "1", "--seed", "5", "--data-dir", data.Path]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Latin-1 turns each byte into one character, so binary files such as the database can be
        // searched for plain text without any bytes being lost in decoding.
        var everything = run.Output + run.Error + string.Concat(Directory.GetFiles(data.Path, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".lock", StringComparison.Ordinal))
            .Select(f => System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(f))));
        foreach (var token in tokens)
        {
            Assert.DoesNotContain(token, everything, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Runs the script as root of a new user namespace (-r) with a mount namespace of its own (-m),
    /// so its mounts are not seen outside. The script reads the mount point and the dotnet host
    /// from the environment variables set here.
    /// </summary>
    private static HostProcess.Result Unshared(string script, string mount)
    {
        var start = new ProcessStartInfo("unshare", ["-rm", "sh", "-c", script])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["MNT"] = mount;
        // Prefers the host that is running the tests, and falls back to the dotnet on the PATH
        // when the variable is unset or empty.
        start.Environment["DOTNET"] = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        using var process = Process.Start(start)!;
        // Both pipes are read while the process runs; a child that filled a pipe nobody reads
        // would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the run in its own mount namespace did not finish");
        }

        return new HostProcess.Result(process.ExitCode, output.Result, error.Result);
    }
}

/// <summary>
/// A table of tests that mount a small file system of their own (a user and mount namespace, through unshare), to
/// make a folder read-only or a disk full even for root; skipped where the system allows no such namespace.
/// </summary>
public sealed class MountTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Lazy, so the probe process starts at most once however many tests carry the attribute.
    /// </summary>
    private static readonly Lazy<bool> CanMount = new(() =>
    {
        try
        {
            // Covers /tmp only inside the probe's own namespace; the real /tmp stays as it is.
            using var probe = Process.Start(new ProcessStartInfo("unshare", ["-rm", "sh", "-c", "mount -t tmpfs tmpfs /tmp"])
            {
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            return probe is not null && probe.WaitForExit(TimeSpan.FromSeconds(10)) && probe.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Thrown by Process.Start when unshare cannot be started, for example because it is
            // not installed.
            return false;
        }
    });

    public MountTheoryAttribute()
    {
        // The system is checked first, so the probe is not started outside Linux.
        if (!OperatingSystem.IsLinux() || !CanMount.Value)
        {
            Skip = "No unprivileged user and mount namespaces here (unshare -rm) to make a read-only folder or a full disk.";
        }
    }
}
