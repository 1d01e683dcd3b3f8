/*
 * Checks how a store opened with key rules treats rows that break them: the row is dropped with
 * one warning, while the other keys and the database file survive. A test writes through a store,
 * disposes it, changes the prefs table behind its back with Sql, then opens it again to see what
 * was kept. Warnings are read from the folder's log, which gathers across the opens of one test,
 * so a count covers the whole test so far.
 */
using Microsoft.Data.Sqlite;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Store;

namespace Tracklayer.Engine.Tests.Store;

public sealed class StoredValueRuleTests
{
    /// <summary>
    /// A key without an entry here, such as Unknown, still has its storage checked: a real number,
    /// or an integer and a text together, is refused.
    /// </summary>
    private static readonly StoreKey[] Rules =
    [
        StoreKey.Count("LevelsCompleted"),
        StoreKey.Count("LevelIndex"),
        StoreKey.WholeNumber("OBDone", 0, 0, 1),
        StoreKey.Text("Name"),
    ];

    /// <summary>A row the game never wrote, the key it lands on, and what the warning must say of it.</summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        { "('LevelsCompleted', NULL, '5')", "LevelsCompleted", "the text \"5\", not a whole number from 0 to 2147483647" },
        { "('LevelsCompleted', 2.5, NULL)", "LevelsCompleted", "the real number 2.5" },
        { "('LevelsCompleted', X'0102', NULL)", "LevelsCompleted", "a blob of 2 bytes" },
        { "('LevelsCompleted', NULL, NULL)", "LevelsCompleted", "empty (null)" },
        { "('LevelsCompleted', 4294967296, NULL)", "LevelsCompleted", "4294967296, beyond a 32-bit whole number" },
        { "('LevelsCompleted', -3, NULL)", "LevelsCompleted", "was -3, not a whole number from 0" },
        { "('OBDone', 7, NULL)", "OBDone", "was 7, not a whole number from 0 to 1; the default 0" },
        { "('Name', 12, NULL)", "Name", "was 12, not a text" },
        { "('Unknown', 1, 'one')", "Unknown", "both integer and text, which a setting cannot hold; the key is dropped" },
        { "('Unknown', 0.5, NULL)", "Unknown", "the real number 0.5" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_costs_its_own_key_only(string row, string key, string said)
    {
        using var folder = new StoreTestFolder();
        using (var store = Open(folder))
        {
            store.SetInt("LevelIndex", 3);
            store.SetInt("Kept", 7);
        }

        // The row is a literal tuple of key, integer and text. 4294967296 is the telling case: cut
        // to 32 bits it would become 0, which a count allows, so the overflow has to be noticed
        // before narrowing.
        Sql(folder.Database, $"INSERT OR REPLACE INTO prefs VALUES {row}");
        using (var store = Open(folder))
        {
            Assert.IsType<SqliteStore>(store);
            Assert.Equal(3, store.GetInt("LevelIndex"));
            Assert.Equal(7, store.GetInt("Kept"));
            Assert.False(store.HasKey(key));
            // An explicit fallback wins even where the rule has a default, as OBDone does with 0,
            // so -1 shows the key is really absent.
            Assert.Equal(-1, store.GetInt(key, -1));
        }

        var warning = Assert.Single(folder.Problems);
        Assert.Contains($"'{key}'", warning);
        Assert.Contains($"'{folder.Database}'", warning);
        Assert.Contains(said, warning);
        // One bad row must not get the whole database set aside as damaged.
        Assert.Empty(Directory.GetFiles(folder.Data, "*corrupt*"));

        // The bad row went with the first commit: the next start has nothing to say.
        using (Open(folder))
        {
        }

        Assert.Single(folder.Problems);
    }

    [Fact]
    public void Values_within_their_rules_are_kept_to_the_edges()
    {
        using var folder = new StoreTestFolder();
        using (var store = Open(folder))
        {
            store.SetInt("LevelsCompleted", int.MaxValue);
            store.SetInt("LevelIndex", 0);
            store.SetInt("OBDone", 1);
            store.SetString("Name", "");
        }

        using (var store = Open(folder))
        {
            Assert.Equal(int.MaxValue, store.GetInt("LevelsCompleted"));
            // The fallback differs from the stored 0, so a lost key could not pass for a kept one.
            Assert.Equal(0, store.GetInt("LevelIndex", -1));
            Assert.Equal(1, store.GetInt("OBDone"));
            Assert.True(store.HasKey("Name"));
        }

        Assert.Empty(folder.Problems);
    }

    [Fact]
    public void A_huge_key_or_text_is_cut_in_the_message()
    {
        using var folder = new StoreTestFolder();
        // Opening and closing once creates the file and the prefs table that the raw insert needs.
        using (Open(folder))
        {
        }

        var longKey = new string('k', 100_000);
        // The first row has the oversized key, the second an oversized text under a ruled key, so
        // both places a message quotes from are covered.
        Sql(folder.Database, $"INSERT INTO prefs VALUES ('{longKey}', 2.5, NULL), ('LevelIndex', NULL, '{new string('t', 100_000)}')");
        using (Open(folder))
        {
        }

        Assert.Equal(2, folder.Problems.Count);
        Assert.All(folder.Problems, message => Assert.True(message.Length < 400, message));
        Assert.Contains(folder.Problems, message => message.Contains("(100000 characters)", StringComparison.Ordinal));
    }

    private static IStore Open(StoreTestFolder folder)
    {
        // Each open gets its own log but the same sink, which is why folder.Problems adds up over
        // reopens.
        var log = new EngineLog();
        log.AddSink(folder.Log);
        return StoreOpener.Open(folder.Data, log, StoreTestFolder.Clock, Rules);
    }

    private static void Sql(string database, string sql)
    {
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // still hold it when the store reopens or the folder is deleted.
        using var connection = new SqliteConnection($"Data Source={database};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
