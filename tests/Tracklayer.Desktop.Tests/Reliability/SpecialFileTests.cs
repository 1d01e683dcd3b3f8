using System.Diagnostics;
using Tracklayer.Desktop.Replay;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.Resources;
using Tracklayer.Engine.Store;
using Tracklayer.Game.Levels;
using VelkLibrary;

namespace Tracklayer.Desktop.Tests.Reliability;

/// <summary>Every reader of a file the game is given, handed something that only looks like a file.</summary>
public sealed class SpecialFileTests
{
    // Long enough for a slow machine; a reader that waits on a pipe never gets there.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>Each reader takes a folder and the file name it reads there, and gives what it said.</summary>
    private static readonly Dictionary<string, (string FileName, Func<string, string, string> Read)> Readers = new()
    {
        ["level file"] = ("level.json", (folder, name) =>
        {
            var faults = new List<LevelFault>();
            Assert.Null(LevelLoader.LoadFile(Path.Combine(folder, name), name, _ => true, faults));
            return Assert.Single(faults).ToString();
        }
        ),
        ["recording"] = ("ride.jsonl", (folder, name) =>
            Assert.Throws<InputRecordingException>(() => InputPlayer.Load(Path.Combine(folder, name))).Message),
        ["analytics configuration"] = ("analytics.json", (folder, name) =>
            Assert.Throws<InvalidDataException>(() => AnalyticsConfig.LoadInto(new SDKInitializer(), Path.Combine(folder, name))).Message),
        ["picture"] = ("photo.png", (folder, name) =>
        {
            using var engine = new GameEngine();
            var log = new CaptureLogSink();
            engine.Log.AddSink(log);
            var resources = ResourceStore.Of(engine);
            resources.Root = folder;
            Assert.Null(resources.Load<Texture2D>("photo"));
            return Assert.Single(log.Messages(LogLevel.Error));
        }
        ),
        ["store"] = ("prefs.db", (folder, name) =>
        {
            var log = new CaptureLogSink();
            var engineLog = new EngineLog();
            engineLog.AddSink(log);
            using var store = StoreOpener.Open(folder, engineLog);
            Assert.IsType<MemoryStore>(store);
            return Assert.Single(log.Messages(LogLevel.Error));
        }
        ),
    };

    /// <summary>Ways to put something that is not a regular file where a file is read, and how the message must call it.</summary>
    private static readonly Dictionary<string, (Action<string> Make, string Called)> Impostors = new()
    {
        ["named pipe"] = (path => MakeFifo(path), "named pipe (FIFO)"),
        ["folder"] = (path => Directory.CreateDirectory(path), "a folder"),
        ["link to /dev/zero"] = (path => File.CreateSymbolicLink(path, "/dev/zero"), "a character device"),
    };

    public static TheoryData<string, string> Cases
    {
        get
        {
            var cases = new TheoryData<string, string>();
            foreach (var reader in Readers.Keys)
            {
                foreach (var impostor in Impostors.Keys)
                {
                    cases.Add(reader, impostor);
                }
            }

            return cases;
        }
    }

    [LinuxTheory]
    [MemberData(nameof(Cases))]
    public void Anything_but_a_regular_file_is_refused_at_once_naming_the_file_and_what_it_is(string reader, string impostor)
    {
        using var temp = new TempFolder();
        var (fileName, read) = Readers[reader];
        var path = temp.Combine(fileName);
        Impostors[impostor].Make(path);

        var reading = Task.Run(() => read(temp.Path, fileName));

        Assert.True(reading.Wait(Patience), $"the {reader} reader waited on a {impostor}");
        var message = reading.Result;
        Assert.Contains(fileName, message, StringComparison.Ordinal);

        // The analytics configuration has a check of its own, which says "not a regular file" without the kind.
        var called = reader == "analytics configuration" && impostor != "folder" ? "not a regular file" : Impostors[impostor].Called;
        Assert.Contains(called, message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_of_a_folder_says_it_is_a_folder()
    {
        using var temp = new TempFolder();
        using var output = new StringWriter();
        using var error = new StringWriter();

        var exitCode = Launcher.Run(["--headless", "--replay", temp.Path, "--data-dir", temp.Combine("data")], output, error);

        Assert.Equal(Launcher.Failure, exitCode);
        Assert.Contains($"the recording '{temp.Path}' cannot be played: it is a folder, not a regular file", error.ToString(), StringComparison.Ordinal);
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}

/// <summary>A table of tests of what only Linux-like systems have (named pipes, /dev/zero).</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Named pipes and /dev/zero are Linux-like systems' own.";
        }
    }
}
