using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Resources;

namespace Tracklayer.Desktop.Replay;

/// <summary>Plays an <see cref="InputRecorder"/> file back in place of live input, frame by frame, with its seed and frame times.</summary>
internal sealed class InputPlayer
{
    // A recording is input only; anything this large is not one.
    private const long MaxFileBytes = 64L * 1024 * 1024;

    // The longest text of a number quoted back in a message: a line may hold a number of any length.
    private const int MaxQuoted = 24;

    private readonly List<(int Count, RecordedFrame Frame)> runs;
    private int run;
    private int played;

    private InputPlayer(int seed, StartProgress? start, LevelStart? level, List<(int, RecordedFrame)> runs)
    {
        Seed = seed;
        Start = start;
        Level = level;
        this.runs = runs;
    }

    /// <summary>What the player should hear about a recording that still plays (a cut last line); null when nothing.</summary>
    public string? Warning { get; private init; }

    /// <summary>The engine seed of the recorded run.</summary>
    public int Seed { get; }

    /// <summary>The stored progress the recorded run started from; null for a recording that has none (a fresh start).</summary>
    public StartProgress? Start { get; }

    /// <summary>For a recording of one level, where it starts; null for a recording of a whole run (from the first scene).</summary>
    public LevelStart? Level { get; }

    public int FrameCount
    {
        get
        {
            var total = 0;
            foreach (var (count, _) in runs)
            {
                total += count;
            }

            return total;
        }
    }

    /// <summary>Reads a recording.</summary>
    /// <exception cref="InputRecordingException">The file is missing, unreadable or not a recording; the message names the file, line and field.</exception>
    public static InputPlayer Load(string path)
    {
        string[] lines;
        try
        {
            lines = RegularFile.ReadAllText(path, MaxFileBytes).Split('\n');
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new InputRecordingException($"the recording '{path}' does not exist.");
        }
        catch (FileRefusedException e)
        {
            throw new InputRecordingException($"the recording '{path}' cannot be played: {e.Message}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputRecordingException($"the recording '{path}' cannot be read: {e.Message}");
        }

        // Every line ends in a newline, so the text ends in an empty piece that is no line of the file.
        if (lines.Length > 0 && lines[^1].Length == 0)
        {
            lines = lines[..^1];
        }

        for (var i = 0; i < lines.Length; i++)
        {
            lines[i] = lines[i].TrimEnd('\r');
        }

        if (lines.Length == 0)
        {
            throw new InputRecordingException($"the recording '{path}' is empty.");
        }

        var seed = 0;
        StartProgress? start = null;
        LevelStart? level = null;
        var runs = new List<(int, RecordedFrame)>();
        var frames = 0L;
        string? warning = null;
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0)
            {
                continue;
            }

            var where = $"the recording '{path}', line {i + 1}";
            try
            {
                using var document = JsonDocument.Parse(lines[i], new JsonDocumentOptions { MaxDepth = 4 });
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                {
                    throw new InputRecordingException($"{where}: must be a JSON object.");
                }

                if (i == 0)
                {
                    if (Text(root, "format", where) != InputRecorder.Format || Int(root, "version", where) is < InputRecorder.OldestVersion or > LevelRecording.Version)
                    {
                        throw new InputRecordingException(
                            $"{where}: field \"format\"/\"version\": not a {InputRecorder.Format} file of version {InputRecorder.OldestVersion} to {LevelRecording.Version}.");
                    }

                    seed = Int(root, "seed", where);
                    start = ReadStart(root, where);
                    level = LevelStart.Read(root, seed, where);
                    if (level is not null && start is null)
                    {
                        throw new InputRecordingException($"{where}: field \"{StartProgress.LevelIndexField}\": missing, though the header starts a level.");
                    }
                    continue;
                }

                // A line is a part of the recording, so it holds at most what the whole may; the count is checked
                // before it is added, so no sum of lines can wrap either.
                var n = Int(root, "n", where, 1, InputRecorder.MaxFrames, " frames, the most a recording holds");
                frames += n;
                if (frames > InputRecorder.MaxFrames)
                {
                    throw new InputRecordingException(
                        string.Create(CultureInfo.InvariantCulture, $"{where}: field \"n\": brings the recording to {frames} frames, more than the {InputRecorder.MaxFrames} a recording holds."));
                }

                runs.Add((n, ReadFrame(root, where)));
            }
            catch (JsonException e)
            {
                // A run killed while writing leaves a cut last line: the frames before it still play, and the player
                // hears that the recording ends early.
                if (i == lines.Length - 1 && i > 0)
                {
                    warning = $"the recording '{path}', line {i + 1} is cut short (not valid JSON: {e.Message}); the {runs.Count} line(s) of frames before it are played.";
                    break;
                }

                throw new InputRecordingException($"{where}: not valid JSON: {e.Message}");
            }
        }

        return new InputPlayer(seed, start, level, runs) { Warning = warning };
    }

    /// <summary>Whether a frame is left to play.</summary>
    public bool HasMore
    {
        get
        {
            for (var i = run; i < runs.Count; i++)
            {
                if (runs[i].Count > (i == run ? played : 0))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Reports the next recorded frame to <paramref name="engine"/>; false once the recording has ended.</summary>
    public bool TryFeed(GameEngine engine, out float dt)
    {
        while (run < runs.Count && played >= runs[run].Count)
        {
            run++;
            played = 0;
        }

        if (run >= runs.Count)
        {
            dt = 0f;
            return false;
        }

        var frame = runs[run].Frame;
        frame.Apply(engine);
        played++;
        dt = frame.Dt;
        return true;
    }

    // Both fields or neither: half a starting point would replay from a place the recorded run never was.
    private static StartProgress? ReadStart(JsonElement root, string where)
    {
        var hasIndex = root.TryGetProperty(StartProgress.LevelIndexField, out _);
        var hasCount = root.TryGetProperty(StartProgress.LevelsCompletedField, out _);
        if (!hasIndex && !hasCount)
        {
            return null;
        }

        if (hasIndex != hasCount)
        {
            var missing = hasIndex ? StartProgress.LevelsCompletedField : StartProgress.LevelIndexField;
            var present = hasIndex ? StartProgress.LevelIndexField : StartProgress.LevelsCompletedField;
            throw new InputRecordingException($"{where}: field \"{missing}\": missing, though \"{present}\" is given.");
        }

        var index = Int(root, StartProgress.LevelIndexField, where);
        var count = Int(root, StartProgress.LevelsCompletedField, where);
        return StartProgress.Fault(index, count) is { } fault
            ? throw new InputRecordingException($"{where}: {fault}")
            : new StartProgress(index, count);
    }

    private static RecordedFrame ReadFrame(JsonElement root, string where)
    {
        var frame = new RecordedFrame
        {
            Dt = Float(root, "dt", where),
            Width = Int(root, "w", where, 1, int.MaxValue),
            Height = Int(root, "h", where, 1, int.MaxValue),
            Pointer = new Vector2(Float(root, "x", where), Float(root, "y", where)),
            Held = Int(root, "held", where) != 0,
            WentDown = root.TryGetProperty("down", out _),
            WentUp = root.TryGetProperty("up", out _),
        };
        if (!(frame.Dt > 0f) || frame.Dt > 10f)
        {
            throw new InputRecordingException($"{where}: field \"dt\": {frame.Dt} is not a frame time (above 0, at most 10 s).");
        }

        Names(root, "keys", frame.KeysHeld, where);
        Names(root, "keysDown", frame.KeysDown, where);
        Names(root, "keysUp", frame.KeysUp, where);
        Names(root, "buttons", frame.ButtonsHeld, where);
        Names(root, "buttonsDown", frame.ButtonsDown, where);
        if (root.TryGetProperty("pad", out var pad))
        {
            if (pad.ValueKind != JsonValueKind.Array || pad.GetArrayLength() != 2 || !pad[0].TryGetSingle(out var x) || !pad[1].TryGetSingle(out var y))
            {
                throw new InputRecordingException($"{where}: field \"pad\": must be [x, y].");
            }

            frame.PadConnected = true;
            frame.Stick = new Vector2(x, y);
        }

        return frame;
    }

    private static void Names<T>(JsonElement root, string name, List<T> into, string where)
        where T : struct, Enum
    {
        if (!root.TryGetProperty(name, out var list))
        {
            return;
        }

        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new InputRecordingException($"{where}: field \"{name}\": must be a list of names.");
        }

        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String || !Enum.TryParse<T>(item.GetString(), ignoreCase: false, out var value) || !Enum.IsDefined(value))
            {
                throw new InputRecordingException($"{where}: field \"{name}\": {item} is not a {typeof(T).Name} name.");
            }

            into.Add(value);
        }
    }

    private static string Text(JsonElement root, string name, string where) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new InputRecordingException($"{where}: field \"{name}\": must be a text.");

    private static int Int(JsonElement root, string name, string where, int least = int.MinValue, int most = int.MaxValue, string unit = "")
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number)
        {
            throw new InputRecordingException($"{where}: field \"{name}\": must be a whole number.");
        }

        // A whole number written out in digits is said to be too big or too small, whatever its length; anything
        // else that is no 64-bit integer (1.5, 1e3) is not a whole number as a recording writes one.
        var text = v.GetRawText();
        var fits = v.TryGetInt64(out var n);
        if (!fits && !IsDigits(text))
        {
            throw new InputRecordingException($"{where}: field \"{name}\": must be a whole number.");
        }

        var quoted = text.Length <= MaxQuoted ? text : text[..MaxQuoted] + "...";
        var negative = text.StartsWith('-');
        if ((!fits && !negative) || n > most)
        {
            throw new InputRecordingException(string.Create(CultureInfo.InvariantCulture, $"{where}: field \"{name}\": {quoted} is too big: at most {most}{unit}."));
        }

        return (!fits && negative) || n < least
            ? throw new InputRecordingException(string.Create(CultureInfo.InvariantCulture, $"{where}: field \"{name}\": {quoted} is too small: at least {least}."))
            : (int)n;
    }

    private static bool IsDigits(string text)
    {
        var digits = text.AsSpan(text.StartsWith('-') ? 1 : 0);
        return digits.Length > 0 && !digits.ContainsAnyExceptInRange('0', '9');
    }

    private static float Float(JsonElement root, string name, string where) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)
            ? f
            : throw new InputRecordingException($"{where}: field \"{name}\": must be a finite number.");
}
