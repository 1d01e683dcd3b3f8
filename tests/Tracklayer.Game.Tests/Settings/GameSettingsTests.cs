/*
 * Writes game settings through one engine and reads them back through a second one on the same
 * folder, as a restart would. Run opens the store, builds the engine on it and loads the sound
 * settings into the mixer. The first engine is disposed before the second opens the store. Between
 * the two, the damage test edits the database file directly to plant values outside the accepted
 * range or type.
 */
using Microsoft.Data.Sqlite;
using Tracklayer.Engine.Audio;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Store;
using Tracklayer.Game.Settings;

namespace Tracklayer.Game.Tests.Settings;

public sealed class GameSettingsTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("tracklayer-settings-");

    public void Dispose() => folder.Delete(recursive: true);

    /// <summary>An engine on the data folder's store, its sound settings read as a host reads them at start.</summary>
    private GameEngine Run(CaptureLogSink? log = null)
    {
        // The store is opened before the engine exists, so it reports to a log of its own; a sink
        // added to the engine later would miss warnings raised during opening.
        var storeLog = new EngineLog();
        if (log is not null)
        {
            storeLog.AddSink(log);
        }

        var engine = new GameEngine(1, StoreOpener.Open(folder.FullName, storeLog, GameSettings.StoredKeys));
        AudioService.For(engine).LoadSettings(engine.Store);
        return engine;
    }

    [Fact]
    public void Every_setting_survives_a_restart_and_the_sound_ones_are_in_the_mixer_at_once()
    {
        using (var first = Run())
        {
            var settings = GameSettings.Of(first);
            var version = settings.Version;
            // A null bus stands for the master volume, which the second engine's mixer reports as
            // 70 / 100 = 0.7.
            settings.SetVolume(null, 70);
            settings.SetVolume(AudioBus.Effects, 40);
            settings.SetVolume(AudioBus.Ambience, 0);
            // Above the range on purpose: 130 is held as 100, so the mixer gives 1 and the
            // restarted engine reads 100.
            settings.SetVolume(AudioBus.Music, 130);
            settings.Muted = true;
            settings.FullScreen = true;
            settings.FrameRate = FramePacing.Thirty;
            settings.ReducedMotion = true;
            settings.ShowFps = true;

            var mixer = AudioService.For(first).Mixer;
            Assert.Equal(0.4f, mixer.GetVolume(AudioBus.Effects), 3);
            Assert.Equal(1f, mixer.GetVolume(AudioBus.Music), 3);
            Assert.True(mixer.Muted);
            // Nine settings are changed above, four volumes and five properties, and each change
            // raises the version by exactly one.
            Assert.Equal(version + 9, settings.Version);
        }

        using var second = Run();
        var again = GameSettings.Of(second);
        Assert.Equal(
            (70, 40, 0, 100, true, true, FramePacing.Thirty, true, true),
            (again.GetVolume(null), again.GetVolume(AudioBus.Effects), again.GetVolume(AudioBus.Ambience), again.GetVolume(AudioBus.Music),
                again.Muted, again.FullScreen, again.FrameRate, again.ReducedMotion, again.ShowFps));
        Assert.Equal(0.7f, AudioService.For(second).Mixer.MasterVolume, 3);
    }

    /// <summary>Values the game never writes, each in its own column as a damaged or hand-edited file would hold them.</summary>
    public static TheoryData<string, string> Damage => new()
    {
        { AudioService.MusicKey, "250, NULL" },
        { AudioService.MasterKey, "-1, NULL" },
        { AudioService.MutedKey, "NULL, 'yes'" },
        { GameSettings.FullScreenKey, "2, NULL" },
        { GameSettings.FrameRateKey, "7, NULL" },
        { GameSettings.ReducedMotionKey, "NULL, ''" },
        { GameSettings.ShowFpsKey, "-3, NULL" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_value_reads_as_its_default_is_logged_by_key_and_the_other_settings_stay(string key, string columns)
    {
        using (var first = Run())
        {
            GameSettings.Of(first).SetVolume(AudioBus.Effects, 30);
            // Reduced motion is switched on as a neighbour that must survive, except when its own
            // key is the damaged one and it has to fall back to false.
            GameSettings.Of(first).ReducedMotion = key != GameSettings.ReducedMotionKey;
        }

        // Pooling is off so that disposing the connection really closes the file, instead of
        // keeping it open while the store reopens it and the folder is deleted.
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder.FullName, "prefs.db"), Pooling = false }.ToString()))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Replaces the row if the key is already stored and adds it otherwise. The columns
            // text fills the two value columns, so \"250, NULL\" puts 250 in the first and nothing
            // in the second.
            command.CommandText = $"INSERT OR REPLACE INTO prefs VALUES ('{key}', {columns})";
            command.ExecuteNonQuery();
        }

        var log = new CaptureLogSink();
        using var second = Run(log);
        var settings = GameSettings.Of(second);
        // One expectation serves all rows, since these settings are either damaged or were never
        // written, and both cases must read as the default.
        Assert.Equal(
            (100, 80, false, false, FramePacing.Sixty, false),
            (settings.GetVolume(null), settings.GetVolume(AudioBus.Music), settings.Muted, settings.FullScreen, settings.FrameRate, settings.ShowFps));
        Assert.Equal(key != GameSettings.ReducedMotionKey, settings.ReducedMotion);
        Assert.Equal(30, settings.GetVolume(AudioBus.Effects));
        // The key is searched for with its quotes, so a longer key that merely contains it does
        // not match.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"'{key}'", StringComparison.Ordinal));
    }
}
