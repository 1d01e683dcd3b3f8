using System.Diagnostics;
using System.Runtime.CompilerServices;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Store;

namespace Tracklayer.Engine.Tests.Store;

/// <summary>
/// A second process for the tests that need one: this test assembly started again with
/// <c>dotnet</c>, taken over by its module initializer before the (empty) test-host entry point runs.
/// </summary>
internal static class StoreChildProcess
{
    private const string RoleVariable = "TRACKLAYER_STORE_CHILD";
    private const string FolderVariable = "TRACKLAYER_STORE_CHILD_FOLDER";

    public enum Role
    {
        /// <summary>Runs frames until killed, printing each frame number once it is committed.</summary>
        Frames,

        /// <summary>Opens the store, prints "open" and keeps it open until killed or its input closes (so a failed test leaves no process behind).</summary>
        Hold,
    }

    /// <summary>Kills the child if it still runs and waits until it is gone, so its lock is released.</summary>
    public static void Stop(Process child)
    {
        if (!child.HasExited)
        {
            child.Kill();
        }

        child.WaitForExit();
    }

    /// <summary>What frame <paramref name="frame"/> does to the store: several keys at once, so a half-written frame shows.</summary>
    public static void ApplyFrame(IStore store, int frame)
    {
        store.SetInt($"k{frame % 5}", frame);
        store.DeleteKey($"k{(frame + 2) % 5}");
        store.SetString("label", $"frame {frame}");
        store.SetInt("counter", frame);
    }

    public static readonly string[] FrameKeys = ["k0", "k1", "k2", "k3", "k4", "label", "counter"];

    public static Process Start(Role role, string dataFolder)
    {
        var assembly = typeof(StoreChildProcess).Assembly.Location;
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(assembly);
        start.Environment[RoleVariable] = role.ToString();
        start.Environment[FolderVariable] = dataFolder;
        return Process.Start(start)!;
    }

    // Runs in every process that loads this assembly; only a child started by Start has the role set.
    [ModuleInitializer]
    internal static void RunWhenStartedAsChild()
    {
        var role = Environment.GetEnvironmentVariable(RoleVariable);
        if (role is null)
        {
            return;
        }

        Environment.Exit(Run(Enum.Parse<Role>(role), Environment.GetEnvironmentVariable(FolderVariable)!));
    }

    private static int Run(Role role, string dataFolder)
    {
        var log = new EngineLog();
        log.AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        using var store = StoreOpener.Open(dataFolder, log);
        if (store is not SqliteStore)
        {
            return 2;
        }

        if (role == Role.Hold)
        {
            Console.Out.WriteLine("open");
            Console.In.ReadToEnd();
            return 0;
        }

        for (var frame = store.GetInt("counter") + 1; ; frame++)
        {
            ApplyFrame(store, frame);
            store.Commit();
            Console.Out.WriteLine(frame);
        }
    }

    private static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet")
        {
            return current;
        }

        // The shared runtime lives at <dotnet root>/shared/Microsoft.NETCore.App/<version>/.
        var root = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "..", "..", ".."));
        return Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
    }
}
