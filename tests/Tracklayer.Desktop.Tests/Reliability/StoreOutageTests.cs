using Microsoft.Data.Sqlite;
using Tracklayer.Engine.Hosting;
using Tracklayer.Engine.Logging;
using Tracklayer.Game.Levels;

namespace Tracklayer.Desktop.Tests.Reliability;

/// <summary>The game as a player runs it, with the disk refusing every write of the store for a while.</summary>
public sealed class StoreOutageTests
{
    [Fact]
    public void While_every_store_write_fails_the_game_plays_on_from_memory_and_saves_once_writes_work_again()
    {
        using var temp = new TempFolder();
        var options = new HostOptions { Headless = true, Autoplay = true, DataDir = temp.Path, Seed = 3 };
        using var engine = GameSetup.CreateEngine(options, LevelReading.Begin());
        var log = new CaptureLogSink();
        engine.Log.AddSink(log);
        var session = new GameSession(engine, options, TextWriter.Null);
        var players = HostPlayers.For(engine, options, session.Watcher);
        var runner = new HeadlessRunner(engine) { BeforeFrame = _ => players.Feed() };
        runner.Load(GameSetup.FirstScene(engine, options));

        void PlayUntilCompleted(int levels)
        {
            Assert.True(runner.RunUntil(() => session.Watcher.Completed.Count >= levels, 30_000), $"level {levels} was not completed");

            // The next scene's first frames: the frame of the completion has committed by then.
            runner.Run(3);
        }

        PlayUntilCompleted(1);
        Assert.Contains("LevelsCompleted=1|", RunFolder.Progress(temp.Path));

        // Real SQLite refusals on the store's own writes, as a full disk gives them from some frame on.
        Sql(temp.Path, """
            CREATE TRIGGER full_insert BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;
            CREATE TRIGGER full_update BEFORE UPDATE ON prefs BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;
            CREATE TRIGGER full_delete BEFORE DELETE ON prefs BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;
            """);
        PlayUntilCompleted(3);

        // The levels went on in order from the progress in memory; the disk still has the first level only.
        Assert.Equal([0, 1, 2], session.Watcher.Completed.Select(level => level.LevelIndex));
        Assert.Contains("LevelsCompleted=1|", RunFolder.Progress(temp.Path));
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains("prefs.db", error, StringComparison.Ordinal);

        Sql(temp.Path, "DROP TRIGGER full_insert; DROP TRIGGER full_update; DROP TRIGGER full_delete;");
        runner.Run(1);

        var saved = RunFolder.Progress(temp.Path);
        Assert.Contains("LevelsCompleted=3|", saved);
        Assert.Contains("LevelIndex=3|", saved);
        Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains(log.Messages(LogLevel.Info), message => message.Contains("saved to", StringComparison.Ordinal) && message.Contains("again", StringComparison.Ordinal));
    }

    private static void Sql(string dataDir, string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDir, "prefs.db"), Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
