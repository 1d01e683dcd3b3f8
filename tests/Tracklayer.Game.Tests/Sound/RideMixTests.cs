/*
 * Plays a whole level without a window and measures the sound it renders. Play sets up an engine,
 * the game scenes and an autoplayer, runs frames until one level is completed and returns the
 * figures in a Run record. One test checks loudness and silence within the ride; the other
 * compares runs with the same seed, with and without sound. Engine and autoplayer share the seed
 * and the frame length is fixed, which makes the runs comparable.
 */
using Tracklayer.Engine.Audio;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Hosting;
using Tracklayer.Game.Autoplay;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Levels;
using Tracklayer.Game.Scenes;
using Tracklayer.Game.Tests.Levels;
using Tracklayer.Game.Tests.Screens;
using VelkLibrary;

namespace Tracklayer.Game.Tests.Sound;

/// <summary>The first committed level, played by the built-in player, heard through the mixer as the headless host renders it.</summary>
public sealed class RideMixTests(CommittedLevels committed) : IClassFixture<CommittedLevels>
{
    private const int Seed = 5;
    private const float Dt = 1f / 60f;

    [Fact]
    public void A_whole_autoplayed_level_stays_under_minus_one_dbfs_and_is_never_silent_for_a_second_of_the_ride()
    {
        var run = Play(withSound: true);

        Assert.True(run.Measure!.Peak <= SoftLimiter.Ceiling, $"peak {run.Measure.Peak}");
        // Sound is paced by the game clock, so the rendered frames must match the game time
        // exactly: 10 s gives 10 * SampleRate frames, however fast the test runs.
        Assert.Equal((long)Math.Round(run.GameSeconds * Mixer.SampleRate), run.Measure.Frames);
        // Turns seconds into indexes of 0.05 s windows: a ride starting at 12 s begins near window
        // 240. The check for more than 200 windows therefore asks for over 10 s of ride.
        var from = (int)(run.RideStart / 0.05);
        var to = (int)(run.RideEnd / 0.05);
        Assert.True(to - from > 200, $"the ride lasted {run.RideEnd - run.RideStart:0.0} s");
        Assert.True(run.Measure.LongestSilence(from, to) < 1.0, $"{run.Measure.LongestSilence(from, to):0.00} s of silence");

        // The ride is louder than the wait before it: the wind, the clatter and the riders are there.
        var ride = run.Measure.WindowRms.Skip(from).Take(to - from).Average();
        // Silent windows are dropped so that they don't pull down the level of the wait. If none
        // are left, DefaultIfEmpty gives 0 where Average would throw, and the ride then only has
        // to be louder than zero.
        var wait = run.Measure.WindowRms.Take(from).Where(r => r > 0).DefaultIfEmpty(0).Average();
        Assert.True(ride > 2 * wait, $"ride {ride:0.0000}, wait {wait:0.0000}");
    }

    [Fact]
    public void The_same_seed_renders_the_same_ride_and_the_sound_leaves_the_game_as_it_plays_without_it()
    {
        var first = Play(withSound: true);
        var again = Play(withSound: true);
        var silent = Play(withSound: false);

        Assert.Equal(first.Measure!.Hash, again.Measure!.Hash);
        Assert.Equal(first.Summary, again.Summary);

        // The sound draws only from its own generator: the ride, to the last draw, is the one played silently.
        Assert.Equal(silent.Summary, first.Summary);
        Assert.Equal(silent.Frames, first.Frames);
        // The next number from the engine's generator depends on the draws made before it, so a
        // sound that took even one from it would normally show up here.
        Assert.Equal(silent.NextDraw, first.NextDraw);
    }

    /// <summary>
    /// Each call builds a new engine and its own analytics folder, so no state of one run reaches
    /// the next through them.
    /// </summary>
    private Run Play(bool withSound)
    {
        var folder = Directory.CreateTempSubdirectory("tracklayer-sound-");
        try
        {
            using var engine = new GameEngine(Seed);
            committed.Store(engine);
            var analytics = AnalyticsServices.For(engine);
            analytics.Folder = folder.FullName;
            // A fixed clock keeps the time of day out of the analytics, so runs don't differ by
            // when they were made.
            analytics.UtcNow = () => new DateTime(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);
            var catalog = LevelCatalog.Load(engine, committed.LevelsFolder);
            GameScenes.Register(engine, new GameContent(catalog.Config, () => catalog.Photos)
            {
                AnalyticsConfigPath = Path.Combine(Path.GetDirectoryName(ScreenRig.AssetsFolder)!, "analytics.json"),
            });
            var watcher = new GameWatcher(engine);
            var player = new Autoplayer(engine, watcher, Seed);
            // The player's input is fed before each frame, so the frame that follows can already
            // act on it.
            var runner = new HeadlessRunner(engine, Dt) { BeforeFrame = _ => player.Feed() };
            SoundMeasure? measure = null;
            if (withSound)
            {
                measure = new SoundMeasure();
                // Attached before the first scene loads, so the measure covers the run from its
                // first frame.
                AudioService.For(engine).PaceByGameClock(measure);
            }

            double rideStart = 0;
            double rideEnd = 0;
            runner.Load(GameScenes.LoaderScene);
            var done = runner.RunUntil(
                () =>
                {
                    if (watcher.Coaster is { } c)
                    {
                        // Zero means not yet seen, so only the first frame with the flag set is
                        // recorded and later frames leave the time alone.
                        if (c.stageStarted && rideStart == 0)
                        {
                            rideStart = engine.Time.NowAsDouble;
                        }

                        if (c.stageComplete && rideEnd == 0)
                        {
                            rideEnd = engine.Time.NowAsDouble;
                        }
                    }

                    return watcher.Completed.Count == 1;
                },
                60 * 60 * 3);
            Assert.True(done, "the level was not completed");
            // NextUInt advances the generator, so it is read only once the run is over and can't
            // influence the ride.
            return new Run(measure, watcher.Completed[0].ToString(), engine.Time.FrameCount, engine.Random.NextUInt(), engine.Time.NowAsDouble, rideStart, rideEnd);
        }
        finally
        {
            // The engine is declared inside the try block, so it is disposed before this delete
            // runs, also when an assertion fails.
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Measure is null for a run without sound. The ride times are game seconds and stay 0 if the
    /// stage flags were never seen.
    /// </summary>
    private sealed record Run(SoundMeasure? Measure, string Summary, int Frames, uint NextDraw, double GameSeconds, double RideStart, double RideEnd);
}
