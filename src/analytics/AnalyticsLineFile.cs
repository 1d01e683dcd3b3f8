namespace VelkLibrary;

/// <summary>
/// One file of analytics lines (JSON objects, one a line), owned by the client that writes it. Appending never
/// raises: a line that cannot be written is held in memory, the newest <see cref="HeldLimit"/> of them, and goes out
/// ahead of the next line once the file can be written again. The services log the failure once and the recovery once
/// (<see cref="AnalyticsServices.LineFileFailed"/>), so a full disk costs two log lines, not one per event.
/// </summary>
/// <remarks>
/// The file is opened for every append rather than kept open: appends are a few per level, and a fresh open is what
/// lets a file that was replaced, removed or freed of its full disk work again without anything else noticing.
/// </remarks>
internal sealed class AnalyticsLineFile
{
    /// <summary>How many unwritten lines are kept; about 300 KB at the game's line sizes.</summary>
    public const int HeldLimit = 1000;

    private const byte NewLine = (byte)'\n';
    private const int Chunk = 64 * 1024;

    private readonly AnalyticsServices services;
    private readonly Queue<byte[]> held = new();
    private int dropped;
    private bool failing;

    public AnalyticsLineFile(AnalyticsServices services) => this.services = services;

    /// <summary>Lines waiting for the file to work again.</summary>
    public int HeldCount => failing ? held.Count : 0;

    /// <summary>Adds <paramref name="json"/> and its line end to the file at <paramref name="path"/>, or holds it.</summary>
    public void Append(string path, ReadOnlySpan<byte> json)
    {
        var line = new byte[json.Length + 1];
        json.CopyTo(line);
        line[^1] = NewLine;
        held.Enqueue(line);
        if (held.Count > HeldLimit)
        {
            held.Dequeue();
            dropped++;
        }

        try
        {
            Write(path, held, services.LineFileLimit);
        }
        catch (Exception e)
        {
            // Whatever the file system says (gone, full, a folder, not a file, no access), the game plays on.
            if (!failing)
            {
                failing = true;
                services.LineFileFailed(path, e.Message);
            }

            return;
        }

        if (failing)
        {
            failing = false;
            services.LineFileRecovered(path, held.Count, dropped);
        }

        held.Clear();
        dropped = 0;
    }

    /// <summary>
    /// Writes <paramref name="lines"/> at the end of the file, after cutting away a line torn by a crash. A file that
    /// would grow past <paramref name="limit"/> is replaced by its newest lines (half the limit at most) and the new
    /// ones, through a temporary file, so that a crash leaves either the old file or the trimmed one. A failed append
    /// takes back what it wrote, so the lines held for the next try are not written twice.
    /// </summary>
    private static void Write(string path, IReadOnlyCollection<byte[]> lines, long limit)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        long total = 0;
        foreach (var line in lines)
        {
            total += line.Length;
        }

        var trimmed = path + ".trim";
        using (var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0))
        {
            // A pipe or a terminal would take lines until it blocks the game; only a file that seeks is a file here.
            if (!stream.CanSeek)
            {
                throw new IOException("it is not a regular file.");
            }

            var length = DropTornTail(stream, limit);
            if (length + total <= limit)
            {
                stream.Seek(length, SeekOrigin.Begin);
                try
                {
                    WriteAll(stream, lines);
                }
                catch
                {
                    TryCut(stream, length);
                    throw;
                }

                return;
            }

            WriteTrimmed(stream, length, lines, total, limit / 2, trimmed);
        }

        File.Move(trimmed, path, overwrite: true);
    }

    /// <summary>
    /// Cuts the file back to its last line end and returns the new length. Only the tail is read, backwards, and no
    /// further than <paramref name="limit"/> bytes: a file without a line end in that stretch has nothing worth
    /// keeping, since trimming would drop everything before it anyway.
    /// </summary>
    private static long DropTornTail(FileStream stream, long limit)
    {
        var length = stream.Length;
        if (length == 0)
        {
            return 0;
        }

        stream.Seek(length - 1, SeekOrigin.Begin);
        if (stream.ReadByte() == NewLine)
        {
            return length;
        }

        var buffer = new byte[Chunk];
        var floor = Math.Max(0, length - limit);
        var end = length;
        var cut = 0L;
        while (end > floor)
        {
            var count = (int)Math.Min(Chunk, end - floor);
            var start = end - count;
            stream.Seek(start, SeekOrigin.Begin);
            stream.ReadExactly(buffer, 0, count);
            var at = buffer.AsSpan(0, count).LastIndexOf(NewLine);
            if (at >= 0)
            {
                cut = start + at + 1;
                break;
            }

            end = start;
        }

        stream.SetLength(cut);
        return cut;
    }

    private static void WriteTrimmed(FileStream stream, long length, IReadOnlyCollection<byte[]> lines, long total, long keep, string trimmed)
    {
        // The newest whole lines that leave room for the new ones within the kept half.
        var from = length - Math.Min(length, Math.Max(0, keep - total));
        from = LineStartFrom(stream, from, length);
        try
        {
            // The temporary name is the game's own, so whatever stands there goes: the leftover of a trim cut short,
            // or something no write may go through (a named pipe would make a write-only open wait for a reader for
            // ever; a link would send the lines wherever it points). The file is then made new, never opened, so a
            // thing put there in between is an error at once, not a wait.
            if (Directory.Exists(trimmed) && new FileInfo(trimmed).LinkTarget is null)
            {
                throw new IOException($"'{trimmed}', where the trimmed lines are put together, is a folder.");
            }

            File.Delete(trimmed);
            using var output = new FileStream(trimmed, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
            stream.Seek(from, SeekOrigin.Begin);
            var buffer = new byte[Chunk];
            for (var left = length - from; left > 0;)
            {
                var count = (int)Math.Min(Chunk, left);
                stream.ReadExactly(buffer, 0, count);
                output.Write(buffer, 0, count);
                left -= count;
            }

            WriteAll(output, lines);

            // On disk before it takes the old file's name, so a power cut cannot leave an empty file in its place.
            output.Flush(flushToDisk: true);
        }
        catch
        {
            try
            {
                File.Delete(trimmed);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }

            throw;
        }
    }

    /// <summary>The first line start at or after <paramref name="from"/>, or <paramref name="length"/> if there is none.</summary>
    private static long LineStartFrom(FileStream stream, long from, long length)
    {
        if (from == 0)
        {
            return 0;
        }

        var buffer = new byte[Chunk];
        for (var at = from - 1; at < length;)
        {
            var count = (int)Math.Min(Chunk, length - at);
            stream.Seek(at, SeekOrigin.Begin);
            stream.ReadExactly(buffer, 0, count);
            var found = buffer.AsSpan(0, count).IndexOf(NewLine);
            if (found >= 0)
            {
                return at + found + 1;
            }

            at += count;
        }

        return length;
    }

    private static void WriteAll(FileStream stream, IReadOnlyCollection<byte[]> lines)
    {
        // One write a line: a crash in between leaves whole lines and at most one torn one, which the next append cuts.
        foreach (var line in lines)
        {
            stream.Write(line);
        }
    }

    private static void TryCut(FileStream stream, long length)
    {
        try
        {
            stream.SetLength(length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // What stays is at worst a torn line or lines written twice; the reader copes with the first.
        }
    }
}
