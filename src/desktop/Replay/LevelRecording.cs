using System.Globalization;
using Tracklayer.Engine.Core;

namespace Tracklayer.Desktop.Replay;

/// <summary>
/// One level of a run, from the moment its scene was built, kept in memory: where it started (<see cref="LevelStart"/>,
/// the stored progress and the seed) and every frame's input and time since. Plays back into another engine exactly,
/// and writes itself as a recording that <c>--replay</c> plays.
/// </summary>
internal sealed class LevelRecording
{
    /// <summary>Version 3 of the recording format added a level's start, for a recording of one level.</summary>
    public const int Version = 3;

    // Small enough to stay out of the large object heap; a level of a few minutes changes input a few thousand times.
    private const int BlockSize = 512;

    private readonly List<PackedFrame[]> frames = [];
    private readonly List<int[]> counts = [];
    private int runs;

    public LevelRecording(LevelStart start, StartProgress progress)
    {
        Start = start;
        Progress = progress;
    }

    public LevelStart Start { get; }

    /// <summary>The stored progress when the level was built: which level it is, and what a replay starts from.</summary>
    public StartProgress Progress { get; }

    /// <summary>The engine seed of the recorded run.</summary>
    public int Seed => Start.Random.Seed;

    /// <summary>The frames recorded so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>How many frames in the train came in (the ride complete), counting that frame; null while it has not.</summary>
    public int? CompletedAtFrame { get; private set; }

    internal void MarkCompleted() => CompletedAtFrame ??= FrameCount;

    /// <summary>Adds the frame just stepped; a frame like the last one only counts it again.</summary>
    internal void Add(in PackedFrame frame)
    {
        if (FrameCount >= InputRecorder.MaxFrames)
        {
            return;
        }

        FrameCount++;
        if (runs > 0 && frames[(runs - 1) / BlockSize][(runs - 1) % BlockSize] == frame)
        {
            counts[(runs - 1) / BlockSize][(runs - 1) % BlockSize]++;
            return;
        }

        if (runs % BlockSize == 0)
        {
            frames.Add(new PackedFrame[BlockSize]);
            counts.Add(new int[BlockSize]);
        }

        frames[^1][runs % BlockSize] = frame;
        counts[^1][runs % BlockSize] = 1;
        runs++;
    }

    /// <summary>
    /// Writes the recording as a file that <c>--replay</c> plays: the level from its start, with the progress and seed it
    /// was played from, and every frame recorded so far. The folder is made if missing; a file already there is replaced.
    /// </summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be written.</exception>
    public void WriteTo(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // Written beside and moved into place, so a reader never sees half a recording under the name.
        var partial = path + ".partial";
        using (var writer = new StreamWriter(partial, append: false))
        {
            WriteTo(writer);
        }

        File.Move(partial, path, overwrite: true);
    }

    /// <summary>
    /// The file <see cref="WriteTo(string)"/> writes, as its bytes: for a caller that makes the file itself (one that
    /// must never replace another), or writes it later while this recording goes on growing.
    /// </summary>
    public byte[] ToBytes()
    {
        using var bytes = new MemoryStream();
        using (var writer = new StreamWriter(bytes, leaveOpen: true))
        {
            WriteTo(writer);
        }

        return bytes.ToArray();
    }

    private void WriteTo(TextWriter writer)
    {
        writer.NewLine = "\n";
        writer.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{{\"format\":\"{InputRecorder.Format}\",\"version\":{Version},\"seed\":{Seed}{Progress.ToJsonFields()}{Start.ToJsonFields()}}}"));
        var frame = new RecordedFrame();
        for (var i = 0; i < runs; i++)
        {
            frames[i / BlockSize][i % BlockSize].Unpack(frame);
            writer.Write("{\"n\":");
            writer.Write(counts[i / BlockSize][i % BlockSize].ToString(CultureInfo.InvariantCulture));
            writer.Write(',');
            writer.Write(frame.ToJson());
            writer.WriteLine('}');
        }
    }

    /// <summary>A playback of the first <paramref name="frameLimit"/> frames (all of them when null), from the level's start.</summary>
    public Playback Play(int? frameLimit = null) => new(this, Math.Min(frameLimit ?? FrameCount, FrameCount));

    /// <summary>Feeds a recording's frames, one a step, into an engine that has entered its <see cref="Start"/>.</summary>
    internal sealed class Playback(LevelRecording recording, int limit) : IFrameInput
    {
        private readonly RecordedFrame frame = new();
        private int run;
        private int playedInRun;

        public int Played { get; private set; }

        public bool AtEnd => Played >= limit;

        public bool Feed(GameEngine engine, out float dt)
        {
            if (AtEnd)
            {
                dt = 0f;
                return false;
            }

            if (playedInRun >= recording.counts[run / BlockSize][run % BlockSize])
            {
                run++;
                playedInRun = 0;
            }

            recording.frames[run / BlockSize][run % BlockSize].Unpack(frame);
            frame.Apply(engine);
            playedInRun++;
            Played++;
            dt = frame.Dt;
            return true;
        }
    }
}
