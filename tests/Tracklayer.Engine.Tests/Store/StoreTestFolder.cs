using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Store;

namespace Tracklayer.Engine.Tests.Store;

/// <summary>A fresh temp folder per test; the data folder inside it does not exist until a store creates it.</summary>
internal sealed class StoreTestFolder : IDisposable
{
    public StoreTestFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "tracklayer-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Data => Path.Combine(Root, "data");

    public string Database => Path.Combine(Data, "prefs.db");

    public CaptureLogSink Log { get; } = new();

    public static readonly TimeProvider Clock = new FixedClock(new DateTimeOffset(2031, 2, 3, 4, 5, 6, TimeSpan.Zero));

    /// <summary>The name a damaged file gets under <see cref="Clock"/>.</summary>
    public string SetAsideDatabase => Database + ".corrupt-20310203T040506Z";

    public IStore Open(string? dataFolder = null)
    {
        var log = new EngineLog();
        log.AddSink(Log);
        return StoreOpener.Open(dataFolder ?? Data, log, Clock);
    }

    public IReadOnlyList<string> Logged(LogLevel level) => Log.Messages(level).ToList();

    /// <summary>Every warning and error logged so far.</summary>
    public IReadOnlyList<string> Problems => Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message).ToList();

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leaving a temp folder behind must not fail the test that used it.
        }
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
