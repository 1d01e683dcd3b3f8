/*
 * Checks that the SQLite-backed store keeps integers and texts across reopening, behaves like a
 * plain in-memory store, costs nothing when idle and survives refused writes. The tests work on a
 * StoreTestFolder, whose Open gives a store on the same database each time and which collects the
 * logged problems. A store must be disposed before the next Open, since the folder admits one at a
 * time. Where the file itself matters, the Sql helper reads or alters it through a separate
 * connection.
 */
using CsCheck;
using Microsoft.Data.Sqlite;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Store;

namespace Tracklayer.Engine.Tests.Store;

public sealed class SqliteStoreTests
{
    [Fact]
    public void Values_come_back_after_reopening_with_their_kind()
    {
        using var folder = new StoreTestFolder();
        using (var store = folder.Open())
        {
            Assert.IsType<SqliteStore>(store);
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            store.SetString("name", "Zoë 🚂 \"quoted\" 'single'");
            store.SetString("empty", "");
            store.SetString("digits", "42");
            store.SetInt("was text", 1);
            store.SetString("was text", "now text");
            store.SetInt("doomed", 1);
            store.Commit();

            // This key is already committed, so the deletion has to reach the database and not
            // just cancel a pending write.
            store.DeleteKey("doomed");
            store.SetInt("back", 1);
            store.DeleteKey("back");
            // Set, deleted and set again within one uncommitted batch: the last change must win,
            // so 2 is expected after reopening.
            store.SetInt("back", 2);
            // Left for Dispose to commit, as on shutdown.
            store.SetInt("unsaved", 9);
        }

        using (var store = folder.Open())
        {
            Assert.Equal(int.MinValue, store.GetInt("min"));
            Assert.Equal(int.MaxValue, store.GetInt("max"));
            Assert.Equal("Zoë 🚂 \"quoted\" 'single'", store.GetString("name"));
            Assert.True(store.HasKey("empty"));
            Assert.Equal("", store.GetString("empty", "default"));
            Assert.Equal("now text", store.GetString("was text"));
            Assert.Equal(2, store.GetInt("back"));
            Assert.Equal(9, store.GetInt("unsaved"));
            Assert.False(store.HasKey("doomed"));
            Assert.Equal(-1, store.GetInt("doomed", -1));

            // Asking for the other kind gives the default, even when the text reads as a number.
            Assert.Equal(-1, store.GetInt("digits", -1));
            Assert.Equal(-1, store.GetInt("was text", -1));
            Assert.Equal("default", store.GetString("max", "default"));
        }

        Assert.Empty(folder.Problems);
        if (!OperatingSystem.IsWindows())
        {
            // Only the owner may read, write or enter the data folder; Windows has no such mode
            // bits, hence the check above.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder.Data));
        }
    }

    private enum StepKind
    {
        SetInt,
        SetText,
        Delete,
        Commit,
        Reopen,
    }

    private readonly record struct Step(StepKind Kind, string Key, int Number, string Text);

    /// <summary>
    /// With just three keys, a run of up to 30 steps keeps hitting the same ones, which produces
    /// overwrites, deletions and changes of kind.
    /// </summary>
    private static readonly string[] Keys = ["a", "b", "c"];

    private static readonly int[] Numbers = [0, 1, -1, int.MaxValue];

    // "1" next to the number 1 catches a store that mixes up the kinds.
    private static readonly string[] Texts = ["", "1", "x"];

    [Fact]
    public void Any_run_of_changes_reads_and_reloads_like_memory()
    {
        // Both bounds are inclusive, so the first number runs from 0 to 5 while StepKind ends at
        // 4. Math.Min folds 5 into Reopen, which makes reopening twice as likely as each other
        // step.
        var steps = Gen.Select(Gen.Int[0, 5], Gen.Int[0, Keys.Length - 1], Gen.Int[0, Numbers.Length - 1], Gen.Int[0, Texts.Length - 1])
            .Select(t => new Step((StepKind)Math.Min(t.Item1, (int)StepKind.Reopen), Keys[t.Item2], Numbers[t.Item3], Texts[t.Item4]))
            .Array[0, 30];

        steps.Sample(run =>
        {
            // Each sample gets its own folder, because CsCheck may run samples in parallel and
            // shrinks a failing run by repeating it.
            using var folder = new StoreTestFolder();
            var model = new MemoryStore();
            var store = folder.Open();
            try
            {
                foreach (var step in run)
                {
                    switch (step.Kind)
                    {
                        case StepKind.SetInt:
                            store.SetInt(step.Key, step.Number);
                            model.SetInt(step.Key, step.Number);
                            break;
                        case StepKind.SetText:
                            store.SetString(step.Key, step.Text);
                            model.SetString(step.Key, step.Text);
                            break;
                        case StepKind.Delete:
                            store.DeleteKey(step.Key);
                            model.DeleteKey(step.Key);
                            break;
                        case StepKind.Commit:
                            store.Commit();
                            break;
                        case StepKind.Reopen:
                            // The old store has to let go of the folder first, or Open would be
                            // refused.
                            store.Dispose();
                            store = folder.Open();
                            break;
                    }

                    // Compared after each step, so changes not yet committed must be readable too.
                    // Commit and Reopen leave the model alone, so any value they lose or alter
                    // shows here.
                    AssertSameValues(model, store);
                }

                // A run may end with changes that were never reloaded; this last round trip checks
                // that disposing saved them.
                store.Dispose();
                store = folder.Open();
                AssertSameValues(model, store);
                Assert.Empty(folder.Problems);
            }
            finally
            {
                store.Dispose();
            }
        });
    }

    [Fact]
    public void Frames_without_changes_cost_no_allocation()
    {
        using var folder = new StoreTestFolder();
        using var store = folder.Open();
        store.SetInt("volume", 7);
        store.Commit();

        // Setting a value it already has is what a settings screen does every frame; that is no change either.
        for (var warmUp = 0; warmUp < 10; warmUp++)
        {
            store.SetInt("volume", 7);
            store.Commit();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 1000; frame++)
        {
            store.SetInt("volume", 7);
            store.Commit();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_refused_commit_writes_nothing_of_the_frame_and_retries_until_it_lands()
    {
        using var folder = new StoreTestFolder();
        using (var store = folder.Open())
        {
            store.SetInt("kept", 1);
        }

        // A trigger stands in for a disk that refuses the write, part way through the frame's transaction.
        Sql(folder.Database, "CREATE TRIGGER refuse BEFORE INSERT ON prefs WHEN NEW.key = 'refused' BEGIN SELECT RAISE(ABORT, 'refused'); END");

        using (var store = folder.Open())
        {
            // In the store both changes belong to one frame. RAISE(ABORT) undoes only the
            // statement that failed, so the store must roll back the rest itself, or "kept" could
            // reach the file as 2.
            store.SetInt("kept", 2);
            store.SetInt("refused", 3);
            for (var frame = 0; frame < 3; frame++)
            {
                store.Commit();
            }

            // Three commits fail here but the log holds one error, so a lasting fault does not
            // fill it frame after frame.
            var error = Assert.Single(folder.Logged(LogLevel.Error));
            Assert.Contains(folder.Database, error);
            // The store goes on answering with the pending value while the file still holds the
            // old one.
            Assert.Equal(2, store.GetInt("kept"));
            Assert.Equal("kept=1", Rows(folder.Database));

            // Dropping the trigger needs the write lock, so this would also fail if a refused
            // commit had left its transaction open.
            Sql(folder.Database, "DROP TRIGGER refuse");
            store.Commit();
            Assert.Equal("kept=2,refused=3", Rows(folder.Database));
        }

        Assert.Single(folder.Logged(LogLevel.Error));
    }

    /// <summary>
    /// Both getters are asked for each key, so a value stored under the wrong kind shows. The
    /// defaults -7 and "none" are not among Numbers and Texts, so a missing key cannot pass for a
    /// stored one.
    /// </summary>
    private static void AssertSameValues(MemoryStore expected, IStore actual)
    {
        foreach (var key in Keys)
        {
            Assert.Equal(expected.HasKey(key), actual.HasKey(key));
            Assert.Equal(expected.GetInt(key, -7), actual.GetInt(key, -7));
            Assert.Equal(expected.GetString(key, "none"), actual.GetString(key, "none"));
        }
    }

    private static string? Rows(string database) =>
        Sql(database, "SELECT group_concat(key || '=' || int_value, ',') FROM (SELECT key, int_value FROM prefs ORDER BY key)");

    /// <summary>
    /// Without pooling, disposing the connection really closes the file, so no handle lingers
    /// between calls.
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
