using System.Globalization;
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
    /// Opens (or creates) the database at <paramref name="path"/> and loads it into memory. A value that breaks the
    /// rules of <paramref name="keys"/>, or one no store holds (a real number, a blob, nothing, a number beyond 32
    /// bits), is logged with its key and dropped, so that its key reads as its default; the row goes at the first commit.
    /// Throws <see cref="DamagedStoreException"/> when the file is not a sound store;
    /// any other exception means the file could not be used at all.
    /// The returned store owns <paramref name="folderLock"/>; on failure the caller keeps it.
    /// </summary>
    internal static SqliteStore Open(string path, IDisposable folderLock, EngineLog log, IReadOnlyList<StoreKey> keys)
    {
        CheckFiles(path);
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
            List<string> dropped;
            try
            {
                CheckIntegrity(connection);
                (values, dropped) = Load(connection, path, keys, log);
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
            foreach (var key in dropped)
            {
                store.pending[key] = null;
            }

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
    /// Reads what the database at <paramref name="path"/> holds without writing anything, not even SQLite's shared
    /// memory file: for a folder where the store cannot be opened for writing (read-only, or a full disk), so that the
    /// game still begins where the player was. Values are checked as <see cref="Open"/> checks them.
    /// </summary>
    internal static Dictionary<string, StoredValue> ReadWithoutWriting(string path, EngineLog log, IReadOnlyList<StoreKey> keys)
    {
        CheckFiles(path);
        CheckHeader(path);
        if (!File.Exists(path))
        {
            return new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        }

        try
        {
            return ReadOnce(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }, path, log, keys);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is not (SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB))
        {
            // A read-only open of a database in WAL mode still wants to make its shared-memory file. Taken as
            // unchanging, the file is read as it is: what a write-ahead log beside it holds is not seen, which costs
            // at most what the last run did after its last checkpoint.
            var uri = new Uri(path).AbsoluteUri + "?immutable=1";
            return ReadOnce(new SqliteConnectionStringBuilder { DataSource = uri, Mode = SqliteOpenMode.ReadOnly, Pooling = false }, path, log, keys);
        }
    }

    private static Dictionary<string, StoredValue> ReadOnce(SqliteConnectionStringBuilder builder, string path, EngineLog log, IReadOnlyList<StoreKey> keys)
    {
        using var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        try
        {
            CheckIntegrity(connection);
            return Load(connection, path, keys, log).Values;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB)
        {
            throw new DamagedStoreException(e.Message);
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

    // SQLite would open whatever is there, and a named pipe would hold the game until someone wrote to it.
    private static void CheckFiles(string path)
    {
        foreach (var suffix in (ReadOnlySpan<string>)["", "-wal", "-shm", "-journal"])
        {
            try
            {
                Resources.RegularFile.CheckIfPresent(path + suffix);
            }
            catch (Resources.FileRefusedException e)
            {
                // Not set aside: whatever it is, someone put it there, and the message says what to mend.
                throw new IOException($"'{path + suffix}': {e.Message}", e);
            }
        }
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

    private static (Dictionary<string, StoredValue> Values, List<string> Dropped) Load(SqliteConnection connection, string path, IReadOnlyList<StoreKey> keys, EngineLog log)
    {
        var values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        var dropped = new List<string>();
        if (!TableExists(connection))
        {
            return (values, dropped);
        }

        CheckColumns(connection);

        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, int_value, text_value, typeof(key), typeof(int_value), typeof(text_value) FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            // The key column's text affinity turns any number into text; only a blob stays something else.
            var keyType = reader.GetString(3);
            if (keyType != "text")
            {
                throw new DamagedStoreException($"a key of type {keyType}");
            }

            var key = reader.GetString(0);
            var rule = RuleFor(keys, key);
            var intType = reader.GetString(4);
            var textType = reader.GetString(5);
            StoredValue? value = null;
            string held;
            if (intType == "integer" && textType == "null")
            {
                var number = reader.GetInt64(1);
                held = number.ToString(CultureInfo.InvariantCulture);
                if (number is >= int.MinValue and <= int.MaxValue)
                {
                    value = StoredValue.Of((int)number);
                }
                else
                {
                    held += ", beyond a 32-bit whole number";
                }
            }
            else if (intType == "null" && textType == "text")
            {
                var text = reader.GetString(2);
                held = $"the text \"{Resources.RegularFile.Shorten(text, 40)}\"";
                value = StoredValue.Of(text);
            }
            else
            {
                held = Describe(reader, intType, textType);
            }

            if (value is { } v && (rule is null || rule.Admits(v)))
            {
                values[key] = v;
                continue;
            }

            // One bad value costs its key, never the player's other progress.
            dropped.Add(key);
            var shownKey = Resources.RegularFile.Shorten(key, 80);
            log.Warning(
                rule is null
                    ? $"The stored value of '{shownKey}' in '{path}' was {held}, which a setting cannot hold; the key is dropped."
                    : $"The stored value of '{shownKey}' in '{path}' was {held}, not {rule.Expected}; {rule.Fallback} is used instead.",
                path);
        }

        return (values, dropped);
    }

    private static StoreKey? RuleFor(IReadOnlyList<StoreKey> keys, string key)
    {
        foreach (var rule in keys)
        {
            if (rule.Name == key)
            {
                return rule;
            }
        }

        return null;
    }

    private static string Describe(SqliteDataReader reader, string intType, string textType)
    {
        if (intType != "null" && textType != "null")
        {
            return $"both {intType} and {textType}";
        }

        var (type, column) = intType != "null" ? (intType, 1) : (textType, 2);
        return type switch
        {
            "null" => "empty (null)",
            "real" => "the real number " + reader.GetDouble(column).ToString("R", CultureInfo.InvariantCulture),
            "blob" => $"a blob of {reader.GetStream(column).Length} bytes",
            "integer" => "the number " + reader.GetInt64(column).ToString(CultureInfo.InvariantCulture) + " in the text column",
            "text" => $"the text \"{Resources.RegularFile.Shorten(reader.GetString(column), 40)}\" in the number column",
            _ => type,
        };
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
