using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Tracklayer.Engine.Resources;

/// <summary>
/// Reads the files the game is given (levels, recordings, configuration, pictures) so that nothing else passes for
/// one: a named pipe, a folder, a device or a link to one is refused at once with the kind it is, never waited on,
/// and a file is read up to its limit and not a byte further, whatever its size claims (a device's reads 0).
/// </summary>
public static class RegularFile
{
    private const int ChunkBytes = 64 * 1024;

    /// <summary>Reads the whole file, at most <paramref name="maxBytes"/> of it.</summary>
    /// <exception cref="FileRefusedException">It is not a regular file, or it is larger than <paramref name="maxBytes"/>.</exception>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="IOException">It cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var stream = OpenRead(path);
        var claimed = stream.Length;
        if (claimed > maxBytes)
        {
            throw new FileRefusedException(path, $"it is {claimed} bytes, more than the {maxBytes} allowed");
        }

        // The size on record is a hint, not a promise: the file may grow while it is read.
        using var buffer = new MemoryStream((int)Math.Min(claimed, int.MaxValue));
        var chunk = new byte[ChunkBytes];
        while (true)
        {
            var want = (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length);
            var read = stream.Read(chunk, 0, want);
            if (read == 0)
            {
                break;
            }

            buffer.Write(chunk, 0, read);
            if (buffer.Length > maxBytes)
            {
                // A device or a file still growing: its size on record did not say.
                throw new FileRefusedException(path, $"it holds more than the {maxBytes} bytes allowed");
            }
        }

        return buffer.ToArray();
    }

    /// <summary>Reads the whole file as text (UTF-8 unless a byte-order mark says otherwise), at most <paramref name="maxBytes"/> of it.</summary>
    /// <exception cref="FileRefusedException">It is not a regular file, or it is larger than <paramref name="maxBytes"/>.</exception>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="IOException">It cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Refuses anything at <paramref name="path"/> that is there but is not a regular file (links followed), without
    /// opening it: for files another library opens. Nothing there is fine.
    /// </summary>
    /// <exception cref="FileRefusedException">Something other than a regular file is there.</exception>
    /// <exception cref="IOException">The file system cannot say.</exception>
    public static void CheckIfPresent(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (NativeFiles.Supported)
        {
            var kind = NativeFiles.KindOf(path);
            if (kind is not (NativeFiles.Kind.Missing or NativeFiles.Kind.Regular))
            {
                throw NotRegular(path, kind);
            }
        }
        else if (Directory.Exists(path))
        {
            throw NotRegular(path, NativeFiles.Kind.Directory);
        }
    }

    /// <summary>
    /// Which file <paramref name="path"/> is (links followed), so that two names of one file can be told apart from
    /// two files; null when nothing is there. Where the system gives no identity, its fields are null.
    /// </summary>
    /// <exception cref="IOException">The file system cannot say.</exception>
    public static FileIdentity? IdentityOf(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (NativeFiles.Supported)
        {
            return NativeFiles.IdentityOf(path);
        }

        return File.Exists(path) || Directory.Exists(path) ? new FileIdentity(0, null, null) : null;
    }

    /// <summary>Opens a regular file for reading; anything else is refused before a byte is read.</summary>
    /// <exception cref="FileRefusedException">It is not a regular file.</exception>
    public static FileStream OpenRead(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!NativeFiles.Supported)
        {
            if (Directory.Exists(path))
            {
                throw NotRegular(path, NativeFiles.Kind.Directory);
            }

            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        }

        var (handle, kind) = NativeFiles.OpenForReading(path);
        return handle is null ? throw NotRegular(path, kind) : Stream(handle);
    }

    /// <summary>A long text (a key, a name) cut to what a message can show, saying how long it was.</summary>
    public static string Shorten(string text, int maxChars = 80)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Length <= maxChars ? text : $"{text[..maxChars]}... ({text.Length} characters)";
    }

    private static FileStream Stream(SafeFileHandle handle)
    {
        try
        {
            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static FileRefusedException NotRegular(string path, NativeFiles.Kind kind) =>
        new(path, $"it is {NativeFiles.Describe(kind)}, not a regular file");
}

/// <summary>
/// A file as the file system knows it, whatever name it is reached by: <see cref="Device"/> and <see cref="Inode"/>
/// together name it, and <see cref="Links"/> counts its names (hard links). Null where the system does not say.
/// </summary>
public readonly record struct FileIdentity(ulong Device, ulong? Inode, long? Links)
{
    /// <summary>Whether both are known to be one file; false when either's identity is unknown.</summary>
    public bool IsSameFileAs(FileIdentity other) => Inode is { } inode && other.Inode == inode && other.Device == Device;
}

/// <summary>A path that is not what it must be to be read: not a regular file, or too large. The message says which; <see cref="Path"/> names it.</summary>
public sealed class FileRefusedException(string path, string reason) : IOException(reason)
{
    /// <summary>The path as given.</summary>
    public string Path { get; } = path;
}
