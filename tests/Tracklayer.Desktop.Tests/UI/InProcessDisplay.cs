using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tracklayer.Desktop.Tests.UI;

/// <summary>
/// A display for a window opened inside the test process: the current one if DISPLAY is set, otherwise a private
/// Xvfb server started for the test and stopped after it. Native code reads the process's own C environment, which
/// .NET does not change, so the display is set there.
/// </summary>
internal sealed class InProcessDisplay : IDisposable
{
    private readonly Process? server;

    private InProcessDisplay(Process? server) => this.server = server;

    public static bool CanOpen => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || Xvfb is not null;

    private static string? Xvfb { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(folder => Path.Combine(folder, "Xvfb"))
        .FirstOrDefault(File.Exists);

    public static InProcessDisplay Open()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return new InProcessDisplay(null);
        }

        // Xvfb picks a free display number and writes it to the descriptor given with -displayfd.
        var start = new ProcessStartInfo(Xvfb!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in (string[])["-displayfd", "1", "-screen", "0", "1600x1200x24", "-nolisten", "tcp"])
        {
            start.ArgumentList.Add(arg);
        }

        var server = Process.Start(start)!;
        _ = server.StandardError.ReadToEndAsync();
        var number = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(number))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not report a display number.");
        }

        if (SetEnvironment("DISPLAY", ":" + number.Trim(), 1) != 0)
        {
            server.Kill();
            throw new InvalidOperationException("Could not set DISPLAY for the window.");
        }

        return new InProcessDisplay(server);
    }

    public void Dispose()
    {
        if (server is null)
        {
            return;
        }

        _ = UnsetEnvironment("DISPLAY");
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit();
        }

        server.Dispose();
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnvironment([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnvironment([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
