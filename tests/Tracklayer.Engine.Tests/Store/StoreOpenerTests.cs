/*
 * Checks what opening a store does when it finds a damaged database, an empty file or a folder it
 * cannot use. Damage and Unusable map a readable case name to the code that causes the fault, and
 * the theories take just the names and look the code up again. A damaged database must be moved
 * aside byte for byte and replaced by a fresh one, while an unusable folder must give a
 * MemoryStore. Each test then opens once more, to show that the outcome lasts and is not reported
 * twice.
 */
using Microsoft.Data.Sqlite;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Store;

namespace Tracklayer.Engine.Tests.Store;

public sealed class StoreOpenerTests
{
    /// <summary>
    /// Appended to the database path, these give the main file and the two files SQLite keeps
    /// beside it in write-ahead mode.
    /// </summary>
    private static readonly string[] CompanionSuffixes = ["", "-wal", "-shm"];

    /// <summary>Ways a prefs.db can be found at start-up, each given as what to do to a healthy one.</summary>
    public static TheoryData<string> DamagedFiles => [.. Damage.Keys];

    private static readonly Dictionary<string, Action<string>> Damage = new()
    {
        ["truncated to half"] = path => Truncate(path, new FileInfo(path).Length / 2),
        ["last page cut off"] = path => Truncate(path, new FileInfo(path).Length - 4096),
        // Reading every row does not touch the key index, so only the integrity check finds this one.
        ["key index overwritten"] = path =>
        {
            // SQLite names the index behind the table's primary key itself, so its first page is
            // looked up by that name.
            var page = long.Parse(Sql(path, "SELECT rootpage FROM sqlite_master WHERE name = 'sqlite_autoindex_prefs_1'")!);
            // Pages are numbered from 1, so with 4096-byte pages, page 3 starts at byte 8192. The
            // extra 8 leaves the start of the page header, with its type and cell count, as it
            // was.
            Overwrite(path, ((page - 1) * 4096) + 8, [0xff, 0xff, 0xff, 0xff]);
        },
        // SQLite itself reads a one-byte file as an empty database.
        ["all but the first byte cut off"] = path => Truncate(path, 1),
        ["zero-filled"] = path => File.WriteAllBytes(path, new byte[8192]),
        ["garbage, with garbage beside it"] = path =>
        {
            File.WriteAllBytes(path, Garbage(8192));
            File.WriteAllBytes(path + "-wal", Garbage(4096));
            File.WriteAllBytes(path + "-shm", Garbage(32768));
        },
        ["prefs table of another shape"] = path =>
        {
            File.Delete(path);
            // Opening creates the file just deleted. The result is a sound SQLite database, so
            // only a look at the table's columns can tell that it does not fit.
            Sql(path, "CREATE TABLE prefs(key TEXT PRIMARY KEY, value BLOB)");
        },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_and_the_game_starts_from_defaults(string damage)
    {
        using var folder = new StoreTestFolder();
        using (var store = folder.Open())
        {
            // Enough rows that the file spans many pages, so a cut lands inside the data.
            for (var i = 0; i < 200; i++)
            {
                store.SetString($"key{i}", new string('x', 100));
            }
        }

        // The store above is disposed by now, so its rows are saved and nothing else holds the
        // file while it is damaged.
        Damage[damage](folder.Database);
        var companions = CompanionSuffixes.Where(s => File.Exists(folder.Database + s)).ToArray();
        // Read before the next Open, which moves these files away and puts a new database at the
        // same path.
        var damagedBytes = companions.Select(s => File.ReadAllBytes(folder.Database + s)).ToArray();

        using (var store = folder.Open())
        {
            Assert.IsType<SqliteStore>(store);
            Assert.False(store.HasKey("key0"));
            store.SetInt("fresh", 1);
        }

        var warning = Assert.Single(folder.Problems);
        // The closing quote pins the end of the path, so a longer path that merely begins with
        // this one does not count as a match.
        Assert.Contains(folder.Database + "'", warning);
        Assert.Contains(folder.SetAsideDatabase + "'", warning);
        for (var i = 0; i < companions.Length; i++)
        {
            Assert.Equal(damagedBytes[i], File.ReadAllBytes(folder.SetAsideDatabase + companions[i]));
        }

        using (var store = folder.Open())
        {
            Assert.Equal(1, store.GetInt("fresh"));
        }

        // The replacement opened without trouble, so the warning from the second opening is still
        // the only one.
        Assert.Single(folder.Problems);
    }

    [Fact]
    public void An_empty_file_is_a_new_database()
    {
        using var folder = new StoreTestFolder();
        Directory.CreateDirectory(folder.Data);
        File.WriteAllBytes(folder.Database, []);

        using (var store = folder.Open())
        {
            store.SetInt("fresh", 1);
        }

        using (var store = folder.Open())
        {
            Assert.Equal(1, store.GetInt("fresh"));
        }

        Assert.Empty(folder.Problems);
        // One match means that nothing was set aside and that closing left no -wal or -shm file
        // behind.
        Assert.Single(Directory.GetFiles(folder.Data, "prefs.db*"));
    }

    /// <summary>Faults that leave no usable file, made without file modes (which bind nobody when the tests run as root).</summary>
    public static TheoryData<string> UnusableFolders => [.. Unusable.Keys];

    // Each makes the fault under a temp root and gives the data folder; the second step removes the fault again.
    private static readonly Dictionary<string, (Func<string, string> Break, Action<string> Mend)> Unusable = new()
    {
        ["data folder is a file"] = (
            root => Touch(Path.Combine(root, "data")),
            data => File.Delete(data)),
        ["data folder lies under a file"] = (
            root => Path.Combine(Touch(Path.Combine(root, "file")), "data"),
            data => File.Delete(Path.GetDirectoryName(data)!)),
        ["prefs.db is a folder"] = (
            root => Path.GetDirectoryName(Directory.CreateDirectory(Path.Combine(root, "data", "prefs.db")).FullName)!,
            data => Directory.Delete(Path.Combine(data, "prefs.db"))),
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void An_unusable_folder_keeps_the_game_running_in_memory(string fault)
    {
        using var folder = new StoreTestFolder();
        // Break returns the data folder to open, which differs by case: for a file named "file"
        // under the root it is root/file/data.
        var data = Unusable[fault].Break(folder.Root);

        using (var store = folder.Open(data))
        {
            Assert.IsType<MemoryStore>(store);
            store.SetInt("volume", 3);
            store.Commit();
            Assert.Equal(3, store.GetInt("volume"));
        }

        var error = Assert.Single(folder.Problems);
        Assert.Contains($"'{data}'", error);
        // Together with the single problem above, this shows that the one entry was logged as an
        // error and not as a warning.
        Assert.Single(folder.Logged(LogLevel.Error));

        // Nothing is left held: once the fault is gone the same folder opens for real.
        Unusable[fault].Mend(data);
        using (var store = folder.Open(data))
        {
            Assert.IsType<SqliteStore>(store);
        }

        Assert.Single(folder.Problems);
    }

    /// <summary>
    /// Returns the path it was given, so the fault and the path built on it fit in one expression.
    /// </summary>
    private static string Touch(string path)
    {
        File.WriteAllText(path, "not a folder");
        return path;
    }

    private static void Truncate(string path, long length)
    {
        using var file = new FileStream(path, FileMode.Open);
        file.SetLength(length);
    }

    private static void Overwrite(string path, long offset, byte[] bytes)
    {
        using var file = new FileStream(path, FileMode.Open);
        file.Position = offset;
        file.Write(bytes);
    }

    /// <summary>
    /// Seeded with the length, so a given size yields the same bytes on each run and a failure can
    /// be repeated.
    /// </summary>
    private static byte[] Garbage(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Pooling is off so that no connection keeps the file open after the call, when the tests go
    /// on to cut, overwrite or reopen it.
    /// </summary>
    private static string? Sql(string database, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={database};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar()?.ToString();
    }
}
