using System.Globalization;
using Tracklayer.Engine.Core;

namespace Tracklayer.Desktop.Replay;

/// <summary>
/// Writes a run's input as JSON lines: a header with the seed and the stored progress the run started from, then one line per run of identical frames
/// (<c>"n"</c> frames with the same dt, screen, pointer, keys and gamepad). Captured after every step, from what the
/// step saw, so a built-in player's input and a person's are recorded alike.
/// </summary>
internal sealed class InputRecorder : IDisposable
{
    public const string Format = "tracklayer-input";
    /// <summary>Version 2 added the starting progress to the header; version 1 files have none and start fresh.</summary>
    public const int Version = 2;

    /// <summary>The oldest version still played back.</summary>
    public const int OldestVersion = 1;

    /// <summary>
    /// The most frames a recording holds, on one line or on all of them: a day of play without a break at 144 frames
    /// a second. A replay steps every frame, so a count without a bound would keep one running for hours (a headless
    /// replay steps about 54,000 idle frames a second); this one ends within minutes. The recorder stops adding frames
    /// here, so every recording it writes is one the player plays.
    /// </summary>
    public const int MaxFrames = 24 * 60 * 60 * 144;

    private readonly StreamWriter writer;
    private readonly RecordedFrame frame = new();
    private string? pending;
    private int repeats;
    private int captured;

    private InputRecorder(StreamWriter writer) => this.writer = writer;

    /// <summary>
    /// Starts a recording in <paramref name="path"/> (its folder is created if missing) of a run with engine seed
    /// <paramref name="seed"/> that starts from the stored progress <paramref name="start"/>.
    /// </summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be written.</exception>
    public static InputRecorder Create(string path, int seed, StartProgress start)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var writer = new StreamWriter(path, append: false) { NewLine = "\n" };
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"format\":\"{Format}\",\"version\":{Version},\"seed\":{seed}{start.ToJsonFields()}}}"));
        return new InputRecorder(writer);
    }

    /// <summary>True once the recording holds <see cref="MaxFrames"/> frames and the run goes on unrecorded.</summary>
    public bool Full => captured >= MaxFrames;

    /// <summary>Notes the frame <paramref name="engine"/> has just stepped by <paramref name="dt"/>.</summary>
    public void Capture(GameEngine engine, float dt)
    {
        if (Full)
        {
            return;
        }

        captured++;
        frame.Capture(engine, dt);
        var line = frame.ToJson();
        if (line == pending)
        {
            repeats++;
            return;
        }

        WritePending();
        pending = line;
        repeats = 1;
    }

    public void Dispose()
    {
        WritePending();
        writer.Dispose();
    }

    private void WritePending()
    {
        if (pending is not null)
        {
            writer.Write("{\"n\":");
            writer.Write(repeats.ToString(CultureInfo.InvariantCulture));
            writer.Write(',');
            writer.Write(pending);
            writer.WriteLine('}');
        }
    }
}
