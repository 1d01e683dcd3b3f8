/*
 * Checks the two-step opening of a store: BeginOpen locks the folder and returns a delegate, and
 * OpeningStore wraps the task that runs it, so callers can use the store before the database is
 * open.
 */
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Store;

namespace Tracklayer.Engine.Tests.Store;

public sealed class OpeningStoreTests
{
    [Fact]
    public void The_folder_is_locked_at_once_and_the_database_opens_later_on_another_thread()
    {
        using var folder = new StoreTestFolder();
        var log = new EngineLog();
        var open = StoreOpener.BeginOpen(folder.Data, log);

        // A second copy is refused before the first has even opened its database.
        Assert.Throws<StoreLockedException>(() => StoreOpener.BeginOpen(folder.Data, log));
        // The delegate has not run yet, so the lock alone must have refused the second caller.
        Assert.False(File.Exists(folder.Database));

        using (var store = new OpeningStore(Task.Run(open)))
        {
            store.SetInt("LevelIndex", 3);
            store.Commit();
            Assert.IsType<SqliteStore>(store.Opened);
        }

        // Disposing closed the database and let the folder go.
        using var again = folder.Open();
        Assert.Equal(3, again.GetInt("LevelIndex"));
    }

    [Fact]
    public void A_store_that_never_opened_disposes_quietly_and_says_why_when_used()
    {
        var failing = new OpeningStore(Task.FromException<IStore>(new InvalidOperationException("no disk")));
        failing.Dispose();
        // Assert.Throws wants the exact type, so the task's own exception must surface, not an
        // AggregateException around it.
        Assert.Equal("no disk", Assert.Throws<InvalidOperationException>(() => failing.GetInt("LevelIndex")).Message);
    }
}
