using System.Globalization;
using Microsoft.Data.Sqlite;
using Tracklayer.Engine.Logging;

namespace Tracklayer.Engine.Store;

/// <summary>Opens the game's store in a data folder, so that a bad disk or a damaged file never stops the game.</summary>
public static class StoreOpener
{
    internal const string LockFileName = "tracklayer.lock";

    /// <summary>
    /// Opens <c>prefs.db</c> in <paramref name="dataFolder"/>, creating both as needed. A damaged file is
    /// moved aside (one warning) and the store starts from defaults; a folder that cannot be written gives a
    /// <see cref="MemoryStore"/> (one error) so the game still runs. The folder stays locked until the store is disposed.
    /// </summary>
    /// <exception cref="StoreLockedException">Another running copy of the game has the folder open.</exception>
    public static IStore Open(string dataFolder, EngineLog log) => Open(dataFolder, log, TimeProvider.System);

    /// <summary>
    /// <see cref="Open(string, EngineLog)"/> in two steps: the folder is locked now, so that a second running copy is
    /// refused at once, and the returned call opens the database, on any thread, once.
    /// </summary>
    /// <exception cref="StoreLockedException">Another running copy of the game has the folder open.</exception>
    public static Func<IStore> BeginOpen(string dataFolder, EngineLog log) => BeginOpen(dataFolder, log, TimeProvider.System);

    /// <param name="clock">Only names the file a damaged store is moved to, for a person to find; never game time.</param>
    internal static IStore Open(string dataFolder, EngineLog log, TimeProvider clock) => BeginOpen(dataFolder, log, clock)();

    internal static Func<IStore> BeginOpen(string dataFolder, EngineLog log, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(clock);

        var folder = Path.GetFullPath(dataFolder);
        FileStream folderLock;
        try
        {
            CreateFolder(folder);
            folderLock = LockFolder(folder);
        }
        catch (Exception e) when (e is (IOException or UnauthorizedAccessException) and not StoreLockedException)
        {
            return () => InMemory(folder, e, log);
        }

        return () => OpenLocked(folder, folderLock, log, clock);
    }

    private static IStore OpenLocked(string folder, FileStream folderLock, EngineLog log, TimeProvider clock)
    {
        try
        {
            var path = Path.Combine(folder, SqliteStore.FileName);
            try
            {
                return SqliteStore.Open(path, folderLock, log);
            }
            catch (DamagedStoreException e)
            {
                var aside = SetAside(path, clock);
                log.Warning($"The settings file '{path}' was damaged ({OneLine(e.Message)}) and was moved to '{aside}'; starting from default settings.", path);
                return SqliteStore.Open(path, folderLock, log);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException or DamagedStoreException)
        {
            folderLock.Dispose();
            return InMemory(folder, e, log);
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
    }

    internal static string OneLine(string text) => text.ReplaceLineEndings(" ");

    private static void CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    // FileShare.None is an OS lock (flock on Unix), so it goes when the process does, however it dies.
    // The file itself is never deleted: deleting it while another copy opens it would let both hold "the" lock.
    private static FileStream LockFolder(string folder)
    {
        var path = Path.Combine(folder, LockFileName);
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            throw new StoreLockedException(folder, e);
        }
    }

    // .NET reports a refused lock as a plain IOException: Windows' sharing or lock violation,
    // and on Unix the errno of the refused flock (EWOULDBLOCK) as the HResult.
    private static bool IsLockConflict(IOException e)
    {
        if (OperatingSystem.IsWindows())
        {
            return (e.HResult & 0xFFFF) is 32 or 33;
        }

        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    private static string SetAside(string path, TimeProvider clock)
    {
        var stamp = clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = $"{path}.corrupt-{stamp}-{n}";
        }

        // The companions go first: a stale log left beside a fresh prefs.db would be replayed into it.
        // They keep SQLite's naming so the set-aside copy opens with its log in any SQLite tool.
        foreach (var suffix in (ReadOnlySpan<string>)["-wal", "-shm"])
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, aside + suffix);
            }
        }

        File.Move(path, aside);
        return aside;
    }

    private static MemoryStore InMemory(string folder, Exception e, EngineLog log)
    {
        log.Error($"Settings cannot be saved: the data folder '{folder}' cannot be used ({OneLine(e.Message)}); they are kept in memory until the game closes.", folder);
        return new MemoryStore();
    }
}
