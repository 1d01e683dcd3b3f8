using System.Globalization;
using Microsoft.Data.Sqlite;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Resources;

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
    /// <param name="keys">What the known keys must hold; a stored value that breaks its rule is logged and replaced by the key's default.</param>
    public static IStore Open(string dataFolder, EngineLog log, IReadOnlyList<StoreKey>? keys = null) => Open(dataFolder, log, WallClock, keys);

    /// <summary>
    /// <see cref="Open(string, EngineLog, IReadOnlyList{StoreKey})"/> in two steps: the folder is locked now, so that a second running copy is
    /// refused at once, and the returned call opens the database, on any thread, once.
    /// </summary>
    /// <exception cref="StoreLockedException">Another running copy of the game has the folder open.</exception>
    public static Func<IStore> BeginOpen(string dataFolder, EngineLog log, IReadOnlyList<StoreKey>? keys = null) => BeginOpen(dataFolder, log, WallClock, keys);

    // The wall clock only names the file a damaged store is moved to, for a person to find; no game state reads it.
#pragma warning disable RS0030
    private static TimeProvider WallClock => TimeProvider.System;
#pragma warning restore RS0030

    /// <param name="clock">Only names the file a damaged store is moved to, for a person to find; never game time.</param>
    internal static IStore Open(string dataFolder, EngineLog log, TimeProvider clock, IReadOnlyList<StoreKey>? keys = null) => BeginOpen(dataFolder, log, clock, keys)();

    internal static Func<IStore> BeginOpen(string dataFolder, EngineLog log, TimeProvider clock, IReadOnlyList<StoreKey>? keys = null)
    {
        keys ??= [];
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(clock);

        var folder = Path.GetFullPath(dataFolder);
        IDisposable folderLock;
        try
        {
            CreateFolder(folder);
            folderLock = LockFolder(folder);
        }
        catch (Exception e) when (e is (IOException or UnauthorizedAccessException) and not StoreLockedException)
        {
            return () => InMemory(folder, e, log);
        }

        return () => OpenLocked(folder, folderLock, log, clock, keys);
    }

    private static IStore OpenLocked(string folder, IDisposable folderLock, EngineLog log, TimeProvider clock, IReadOnlyList<StoreKey> keys)
    {
        var path = Path.Combine(folder, SqliteStore.FileName);
        try
        {
            try
            {
                return SqliteStore.Open(path, folderLock, log, keys);
            }
            catch (DamagedStoreException e)
            {
                var aside = SetAside(path, clock);
                log.Warning($"The settings file '{path}' was damaged ({OneLine(e.Message)}) and was moved to '{aside}'; starting from default settings.", path);
                return SqliteStore.Open(path, folderLock, log, keys);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException or DamagedStoreException)
        {
            folderLock.Dispose();
            return ReadOnlyOrEmpty(folder, path, e, log, keys);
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

    // On Linux and macOS the lock is an flock on the data folder itself: a clean-up that deletes stray files (a
    // "stale" lock file, say) cannot remove it while a copy runs, and the OS drops it when the process goes, however it
    // dies. Windows has no such lock on a folder, but there a file held open without delete sharing cannot be deleted,
    // so a lock file in the folder is as safe.
    private static IDisposable LockFolder(string folder)
    {
        if (NativeFiles.Supported)
        {
            return NativeFiles.LockFolder(folder) ?? throw new StoreLockedException(folder);
        }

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

    // .NET reports a refused lock as a plain IOException: Windows' sharing or lock violation, and elsewhere the
    // errno of the refused flock (EWOULDBLOCK) as the HResult.
    private static bool IsLockConflict(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == NativeFiles.WouldBlock;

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

    // A folder that cannot take a write (read-only, a full disk) may still hold the player's progress: the game begins
    // where the player was, and says that nothing will be saved.
    private static MemoryStore ReadOnlyOrEmpty(string folder, string path, Exception e, EngineLog log, IReadOnlyList<StoreKey> keys)
    {
        if (e is not DamagedStoreException && File.Exists(path))
        {
            try
            {
                var values = SqliteStore.ReadWithoutWriting(path, log, keys);
                log.Error(
                    $"Settings cannot be saved: '{path}' cannot be written ({OneLine(e.Message)}); the progress stored there was read and the game goes on from it, but nothing will be saved this run.",
                    path);
                return new MemoryStore(values);
            }
            catch (Exception unreadable) when (unreadable is IOException or UnauthorizedAccessException or SqliteException or DamagedStoreException)
            {
                // Not even readable: as good as no folder, and the first fault is the one to tell.
            }
        }

        return InMemory(folder, e, log);
    }

    private static MemoryStore InMemory(string folder, Exception e, EngineLog log)
    {
        log.Error($"Settings cannot be saved: the data folder '{folder}' cannot be used ({OneLine(e.Message)}); they are kept in memory until the game closes.", folder);
        return new MemoryStore();
    }
}
