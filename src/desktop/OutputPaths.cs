using Tracklayer.Engine.Resources;

namespace Tracklayer.Desktop;

/// <summary>
/// Where the files a run writes on request (a recording, a screenshot) may go: never into a data folder, which holds
/// the saved progress, its journal, the analytics lines and the lock, all of which one mistyped path could destroy.
/// Paths are compared where they really lead: relative to the working folder, with every link followed.
/// </summary>
internal static class OutputPaths
{
    private const int MaxLinkHops = 40;

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>Why <paramref name="flag"/> may not write to <paramref name="path"/>; null when it may.</summary>
    public static string? Refusal(string flag, string path, IEnumerable<string> dataFolders)
    {
        string target;
        try
        {
            target = Resolve(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A path that cannot even be looked at will fail when it is written, with its own message.
            return null;
        }

        try
        {
            // Writing into a named pipe would wait for a reader, and into a device would go who knows where.
            RegularFile.CheckIfPresent(target);
        }
        catch (FileRefusedException e)
        {
            return $"{flag} '{path}' cannot be written: {e.Message}.";
        }
        catch (IOException)
        {
            // Whatever stops the look stops the write too, with its own message.
        }

        foreach (var folder in dataFolders)
        {
            string data;
            try
            {
                data = Resolve(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                continue;
            }

            if (IsWithin(target, data))
            {
                var leads = string.Equals(target, Path.GetFullPath(path), PathComparison) ? "" : $" (it leads to '{target}')";
                return $"{flag} '{path}' is in the data folder '{data}'{leads}, where the game keeps the saved progress; write it somewhere else.";
            }
        }

        return null;
    }

    /// <summary>
    /// The full path <paramref name="path"/> leads to: each part that exists and is a link is replaced by where it
    /// points, and ".." is taken after that, as the file system takes it.
    /// </summary>
    internal static string Resolve(string path) => Resolve(path, 0);

    private static string Resolve(string path, int hops)
    {
        var absolute = Path.IsPathRooted(path) ? path : Path.Combine(Environment.CurrentDirectory, path);
        var root = Path.GetPathRoot(absolute)!;
        var current = root;
        foreach (var part in absolute[root.Length..].Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Combine(current, part);
            if (new FileInfo(next).LinkTarget is { } target)
            {
                if (hops >= MaxLinkHops)
                {
                    throw new IOException($"Too many links in '{path}'.");
                }

                next = Resolve(Path.IsPathRooted(target) ? target : Path.Combine(current, target), hops + 1);
            }

            current = next;
        }

        return current;
    }

    private static bool IsWithin(string path, string folder)
    {
        var withSeparator = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        return string.Equals(path, folder, PathComparison) || path.StartsWith(withSeparator, PathComparison);
    }
}
