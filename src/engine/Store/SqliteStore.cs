using Microsoft.Data.Sqlite;
using Tracklayer.Engine.Logging;

namespace Tracklayer.Engine.Store;

/// <summary>
/// The durable store: every value lives in memory for reads, and the changes of a frame reach
/// <c>prefs.db</c> together when the engine commits, so a crash costs at most the frame in flight.
/// Opened through <see cref="StoreOpener"/>, which also holds the data folder's single-instance lock for it.
/// Used from the game thread only.
/// </summary>
public sealed class SqliteStore : IStore
{
    internal const string FileName = "prefs.db";

    private const string Schema = "CREATE TABLE prefs(key TEXT PRIMARY KEY, int_value INTEGER, text_value TEXT)";

    private readonly Dictionary<string, StoredValue> values;

    // The state each key must have on disk after the next commit; null means the row goes.
    // Every entry agrees with `values`, so a commit never needs to look anything up.
    private readonly Dictionary<string, StoredValue?> pending = new(StringComparer.Ordinal);

    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter upsertKey;
    private readonly SqliteParameter upsertInt;
    private readonly SqliteParameter upsertText;
    private readonly SqliteCommand delete;
    private readonly SqliteParameter deleteKey;
    private readonly IDisposable folderLock;
    private readonly EngineLog log;
    private bool failing;
    private bool disposed;

    private SqliteStore(SqliteConnection connection, Dictionary<string, StoredValue> values, IDisposable folderLock, EngineLog log)
    {
        this.connection = connection;
        this.values = values;
        this.folderLock = folderLock;
        this.log = log;
        FilePath = connection.DataSource;

        upsert = connection.CreateCommand();
        upsert.CommandText =
            "INSERT INTO prefs(key, int_value, text_value) VALUES($key, $int, $text) " +
            "ON CONFLICT(key) DO UPDATE SET int_value = excluded.int_value, text_value = excluded.text_value";
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertInt = upsert.Parameters.Add("$int", SqliteType.Integer);
        upsertText = upsert.Parameters.Add("$text", SqliteType.Text);

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) && v.IsInt ? v.Int : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, StoredValue.Of(value));

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) && !v.IsInt ? v.Text! : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, StoredValue.Of(value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (values.Remove(key))
        {
            pending[key] = null;
        }
    }

    /// <summary>
    /// Writes every change since the last commit in one transaction. If the file refuses them the
    /// changes stay pending and the next commit tries again, so nothing is lost while the game runs on.
    /// </summary>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(disposed, this);

        // The engine calls this every frame, and most frames change nothing.
        if (pending.Count == 0)
        {
            return;
        }

        try
        {
            WritePending();
        }
        catch (SqliteException e)
        {
            // One line per outage, not one per frame.
            if (!failing)
            {
                failing = true;
                log.Error($"Settings could not be saved to '{FilePath}' ({StoreOpener.OneLine(e.Message)}); will keep trying.", this);
            }

            return;
        }

        pending.Clear();
        if (failing)
        {
            failing = false;
            log.Info($"Settings are being saved to '{FilePath}' again.", this);
        }
    }

    /// <summary>Commits what is left, then closes the file and releases the data folder.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        try
        {
            Commit();
        }
        finally
        {
            disposed = true;
            upsert.Dispose();
            delete.Dispose();
            connection.Dispose();
            folderLock.Dispose();
        }
    }

    /// <summary>
    /// Opens (or creates) the database at <paramref name="path"/> and loads it into memory.
    /// Throws <see cref="DamagedStoreException"/> when the file is not a sound store;
    /// any other exception means the file could not be used at all.
    /// The returned store owns <paramref name="folderLock"/>; on failure the caller keeps it.
    /// </summary>
    internal static SqliteStore Open(string path, IDisposable folderLock, EngineLog log)
    {
        CheckHeader(path);

        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, holding back the final
            // checkpoint and keeping the file busy for whoever looks at it next.
            Pooling = false,
            // Nothing else should ever hold the file (the folder lock sees to that), so waiting on it only stalls a frame.
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            connection.Open();
            Dictionary<string, StoredValue> values;
            try
            {
                CheckIntegrity(connection);
                values = Load(connection);
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB)
            {
                throw new DamagedStoreException(e.Message);
            }

            Execute(connection, "PRAGMA journal_mode=WAL");
            Execute(connection, "PRAGMA synchronous=FULL");
            if (!TableExists(connection))
            {
                Execute(connection, Schema);
            }

            var store = new SqliteStore(connection, values, folderLock, log);
            store.PrepareWrites();
            return store;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Readies the statements and the transaction path that a commit uses, writing nothing: the first commit comes on
    /// the game's first frame, and the store may be opening on another thread, where this costs the game nothing.
    /// </summary>
    private void PrepareWrites()
    {
        upsert.Prepare();
        delete.Prepare();
        using var transaction = connection.BeginTransaction();
        transaction.Commit();
    }

    private void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(disposed, this);

        // Settings screens tend to write the same value every frame; that must not cost a disk write each time.
        if (values.TryGetValue(key, out var current) && current == value)
        {
            return;
        }

        values[key] = value;
        pending[key] = value;
    }

    private void WritePending()
    {
        using var transaction = connection.BeginTransaction();
        upsert.Transaction = transaction;
        delete.Transaction = transaction;
        foreach (var (key, value) in pending)
        {
            if (value is { } v)
            {
                upsertKey.Value = key;
                upsertInt.Value = v.IsInt ? v.Int : DBNull.Value;
                upsertText.Value = v.IsInt ? DBNull.Value : v.Text;
                upsert.ExecuteNonQuery();
            }
            else
            {
                deleteKey.Value = key;
                delete.ExecuteNonQuery();
            }
        }

        transaction.Commit();
    }

    // SQLite takes a file too short for its header as an empty database; for a file that had
    // any bytes at all that would silently drop the player's settings, so call it damaged.
    private static void CheckHeader(string path)
    {
        ReadOnlySpan<byte> magic = "SQLite format 3\0"u8;
        Span<byte> head = stackalloc byte[16];
        int read;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (file.Length == 0)
            {
                return;
            }

            read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (FileNotFoundException)
        {
            return;
        }

        if (read < head.Length || !head.SequenceEqual(magic))
        {
            throw new DamagedStoreException("not a database file");
        }
    }

    private static void CheckIntegrity(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        using var reader = command.ExecuteReader();
        var first = reader.Read() ? reader.GetString(0) : "no answer";
        if (first != "ok")
        {
            throw new DamagedStoreException("integrity check: " + first);
        }
    }

    private static Dictionary<string, StoredValue> Load(SqliteConnection connection)
    {
        var values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        if (!TableExists(connection))
        {
            return values;
        }

        CheckColumns(connection);

        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, int_value, text_value, typeof(key), typeof(int_value), typeof(text_value) FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            // Only this class writes the file, so a row outside its rules means the file is not what was written.
            var keyType = reader.GetString(3);
            var intType = reader.GetString(4);
            var textType = reader.GetString(5);
            if (keyType != "text")
            {
                throw new DamagedStoreException($"a key of type {keyType}");
            }

            var key = reader.GetString(0);
            if (intType == "integer" && textType == "null")
            {
                var number = reader.GetInt64(1);
                if (number is < int.MinValue or > int.MaxValue)
                {
                    throw new DamagedStoreException($"key '{key}' holds {number}, beyond a 32-bit integer");
                }

                values[key] = StoredValue.Of((int)number);
            }
            else if (intType == "null" && textType == "text")
            {
                values[key] = StoredValue.Of(reader.GetString(2));
            }
            else
            {
                throw new DamagedStoreException($"key '{key}' holds {intType} and {textType}");
            }
        }

        return values;
    }

    private static void CheckColumns(SqliteConnection connection)
    {
        (string Name, string Type, bool Key)[] expected = [("key", "TEXT", true), ("int_value", "INTEGER", false), ("text_value", "TEXT", false)];
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, type, pk FROM pragma_table_info('prefs') ORDER BY cid";
        using var reader = command.ExecuteReader();
        var index = 0;
        while (reader.Read())
        {
            var matches = index < expected.Length
                && string.Equals(reader.GetString(0), expected[index].Name, StringComparison.OrdinalIgnoreCase)
                && string.Equals(reader.GetString(1), expected[index].Type, StringComparison.OrdinalIgnoreCase)
                && (reader.GetInt64(2) != 0) == expected[index].Key;
            if (!matches)
            {
                throw new DamagedStoreException("the prefs table has unexpected columns");
            }

            index++;
        }

        if (index != expected.Length)
        {
            throw new DamagedStoreException("the prefs table has unexpected columns");
        }
    }

    private static bool TableExists(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'";
        return (long)command.ExecuteScalar()! != 0;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
