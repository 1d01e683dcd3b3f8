using System.Diagnostics;
using System.Globalization;

namespace Tracklayer.Desktop.Replay;

/// <summary>
/// The temporary data folders replays play in when no data folder is given. Each is named after the process that made
/// it, so that a replay killed before it could remove its own (kill -9, a crash) leaves it only until the next replay
/// starts and finds that process gone.
/// </summary>
internal static class ScratchFolders
{
    private const string Prefix = "tracklayer-replay-";

    /// <summary>A new, empty folder for this process under the system's temp folder.</summary>
    public static DirectoryInfo Create() =>
        Directory.CreateTempSubdirectory(string.Create(CultureInfo.InvariantCulture, $"{Prefix}{Environment.ProcessId}-"));

    /// <summary>Removes the folders of replays whose process has ended; those of running replays are left alone.</summary>
    /// <param name="root">Where to look; by default the system's temp folder.</param>
    /// <returns>How many were removed.</returns>
    public static int RemoveStale(string? root = null)
    {
        var removed = 0;
        string[] candidates;
        try
        {
            candidates = Directory.GetDirectories(root ?? Path.GetTempPath(), Prefix + "*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }

        foreach (var folder in candidates)
        {
            if (OwnerOf(folder) is not { } pid || pid == Environment.ProcessId || IsRunning(pid))
            {
                continue;
            }

            try
            {
                Directory.Delete(folder, recursive: true);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Someone else's, or in use after all: it is left for the system's own clean-up.
            }
        }

        return removed;
    }

    private static int? OwnerOf(string folder)
    {
        var name = Path.GetFileName(folder).AsSpan(Prefix.Length);
        var dash = name.IndexOf('-');
        return dash > 0 && int.TryParse(name[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
