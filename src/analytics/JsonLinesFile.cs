namespace VelkLibrary;

/// <summary>
/// Appends whole lines to a JSON-lines file, each flushed as it is written. A line cut short by an earlier crash
/// is cut away before the next one goes in, so it can never glue itself to the front of a good line.
/// </summary>
internal static class JsonLinesFile
{
    private const byte NewLine = (byte)'\n';

    public static void Append(string path, ReadOnlySpan<byte> json)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        DropTornTail(stream);
        stream.Seek(0, SeekOrigin.End);

        // The object and its line end in one write, so a reader sees either the whole line or a torn one.
        var line = new byte[json.Length + 1];
        json.CopyTo(line);
        line[^1] = NewLine;
        stream.Write(line);
        stream.Flush();
    }

    private static void DropTornTail(FileStream stream)
    {
        var length = stream.Length;
        if (length == 0)
        {
            return;
        }

        stream.Seek(length - 1, SeekOrigin.Begin);
        if (stream.ReadByte() == NewLine)
        {
            return;
        }

        stream.Seek(0, SeekOrigin.Begin);
        var all = new byte[length];
        stream.ReadExactly(all);
        stream.SetLength(Array.LastIndexOf(all, NewLine) + 1);
    }
}
