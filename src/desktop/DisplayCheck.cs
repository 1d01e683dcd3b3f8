namespace Tracklayer.Desktop;

/// <summary>
/// Opening a window with no display to put it on crashes the process inside native code, past anything C# can
/// catch, so the host asks the environment first.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Why no window can be opened here, or null if one can be tried.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        if (!string.IsNullOrEmpty(environment("DISPLAY")))
        {
            return null;
        }

        return "error: there is no display to open a window on (DISPLAY is not set).\n" +
            "Run without a window: Tracklayer --headless --frames N\n" +
            "or under a virtual display: xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run --project src/desktop";
    }
}
