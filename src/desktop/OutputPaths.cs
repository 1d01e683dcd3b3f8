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

        return SameFileRefusal(flag, path, target, dataFolders);
    }

    /// <summary>
    /// A file outside the data folder can still be one of the game's own: a hard link (or a bind mount) gives one file
    /// a second name that no path comparison sees. An existing output is therefore compared by identity with every
    /// file the game keeps, and one whose identity cannot be told is refused if it has more than one name.
    /// </summary>
    private static string? SameFileRefusal(string flag, string path, string target, IEnumerable<string> dataFolders)
    {
        FileIdentity output;
        try
        {
            if (RegularFile.IdentityOf(target) is not { } found)
            {
                return null;
            }

            output = found;
        }
        catch (IOException)
        {
            return null;
        }

        var unknown = output.Inode is null;
        foreach (var folder in dataFolders)
        {
            foreach (var owned in OwnedFiles(folder, ref unknown))
            {
                FileIdentity? identity;
                try
                {
                    identity = RegularFile.IdentityOf(owned);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    unknown = true;
                    continue;
                }

                if (identity is { } known && output.IsSameFileAs(known))
                {
                    return $"{flag} '{path}' is the same file as '{Path.GetFullPath(owned)}' in the data folder '{Path.GetFullPath(folder)}' (a hard link), " +
                        "where the game keeps the saved progress; write it somewhere else.";
                }

                unknown |= identity is { Inode: null };
            }
        }

        if (unknown && output.Links is > 1)
        {
            return $"{flag} '{path}' has {output.Links} names (hard links), and whether one of them is in the data folder cannot be told here; " +
                "write it to a new file instead.";
        }

        return null;
    }

    /// <summary>
    /// The files the game keeps: the store with its journal and lock at the top of the data folder, and the analytics
    /// lines in its analytics folder. A folder that cannot be listed leaves <paramref name="unknown"/> set.
    /// </summary>
    private static List<string> OwnedFiles(string folder, ref bool unknown)
    {
        var files = new List<string>();
        foreach (var place in (ReadOnlySpan<string>)[folder, Path.Combine(folder, "analytics")])
        {
            try
            {
                if (Directory.Exists(place))
                {
                    files.AddRange(Directory.EnumerateFiles(place));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                unknown = true;
            }
        }

        return files;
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
