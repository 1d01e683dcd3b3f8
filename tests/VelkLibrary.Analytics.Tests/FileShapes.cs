using System.Diagnostics;

namespace VelkLibrary.Analytics.Tests;

/// <summary>
/// Puts things that are not a writable file where a file is expected: a folder, a pipe, a read-only file, and a
/// disk that is full (a link to /dev/full, which fails every write with "No space left on device").
/// </summary>
internal static class FileShapes
{
    public static void Folder(string path) => Directory.CreateDirectory(path);

    public static void Pipe(string path) => Run("mkfifo", path);

    public static void DiskFull(string path) => File.CreateSymbolicLink(path, "/dev/full");

    /// <summary>
    /// A file nobody may write. The mode alone does not stop root, so as root the file is made immutable too; the
    /// shape checks that it took, so a machine where neither works fails loudly instead of passing untested.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static void ReadOnly(string path)
    {
        if (!File.Exists(path))
        {
            File.WriteAllText(path, "");
        }

        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        if (Environment.UserName == "root")
        {
            Run("chattr", "+i", path);
        }

        var writable = true;
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Write);
        }
        catch (UnauthorizedAccessException)
        {
            writable = false;
        }

        Assert.False(writable, $"{path} could not be made read-only on this machine.");
    }

    /// <summary>Takes away whatever shape was put at <paramref name="path"/>, so that a file can be written there again.</summary>
    public static void Remove(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null || (info.Exists && !info.Attributes.HasFlag(FileAttributes.Directory)))
        {
            if (info.LinkTarget is null && Environment.UserName == "root")
            {
                // Fails harmlessly on a pipe, which cannot carry the flag.
                Run("chattr", mustSucceed: false, "-i", path);
            }

            File.Delete(path);
        }
        else if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }

    private static void Run(string program, params string[] args) => Run(program, mustSucceed: true, args);

    private static void Run(string program, bool mustSucceed, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0 || !mustSucceed, $"{program} {string.Join(' ', args)}: {error}");
    }
}
