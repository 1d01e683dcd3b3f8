namespace Tracklayer.Desktop.Tests;

/// <summary>
/// A test that opens a real window. It runs under xvfb-run when that is installed, on the current display when there
/// is one, and is skipped on a machine with neither rather than failing there.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DisplayEnvironment.XvfbRun is null && !DisplayEnvironment.HasDisplay)
        {
            Skip = "No display to open a window on: install xvfb and xauth (xvfb-run) or set DISPLAY.";
        }
    }
}

/// <summary>A table of window tests, skipped like <see cref="WindowFactAttribute"/> where no window can open.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (DisplayEnvironment.XvfbRun is null && !DisplayEnvironment.HasDisplay)
        {
            Skip = "No display to open a window on: install xvfb and xauth (xvfb-run) or set DISPLAY.";
        }
    }
}

/// <summary>A test of behaviour that only Linux-like systems have.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Only Linux decides whether a window can be opened from DISPLAY.";
        }
    }
}

internal static class DisplayEnvironment
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The full path of xvfb-run, if it is on PATH.</summary>
    public static string? XvfbRun { get; } = FindOnPath("xvfb-run");

    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, program))
            .FirstOrDefault(File.Exists);
}
