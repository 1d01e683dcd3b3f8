using Tracklayer.Desktop.Replay;
using Tracklayer.Engine.Audio;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Resources;
using Tracklayer.Engine.Store;
using Tracklayer.Game.Levels;

namespace Tracklayer.Desktop;

/// <summary>From the command line to an exit code: reads the flags, makes the engine and hands it to a host.</summary>
internal static class Launcher
{
    public const int Failure = 1;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // The level files are read on a worker thread while the command line is made sense of: most runs need them,
        // and the few that do not (help, the level check, demos) only leave the reading unused.
        var reading = LevelReading.Begin();
        var outcome = HostCommandLine.Parse(args, output, error);
        if (outcome.Options is not { } options)
        {
            return outcome.ExitCode;
        }

        if (options.ValidateLevels)
        {
            return ValidateLevels(output, error);
        }

        if (!options.Headless && DisplayCheck.Problem(Environment.GetEnvironmentVariable) is { } problem)
        {
            error.WriteLine(problem);
            return Failure;
        }

        InputPlayer? replay = null;
        DirectoryInfo? scratchFolder = null;
        if (options.ReplayPath is { } replayPath)
        {
            try
            {
                replay = InputPlayer.Load(replayPath);
            }
            catch (InputRecordingException e)
            {
                error.WriteLine("error: " + e.Message);
                return Failure;
            }

            if (replay.Warning is { } warning)
            {
                error.WriteLine("warning: " + warning);
            }

            // The recorded run's seed; the recording stands in for the built-in player and the clock.
            options = options with { Seed = replay.Seed, Autoplay = false, FixedDt = null };

            // A replay rewrites the progress it starts from and plays on; unless told where, it does that in a
            // folder of its own, never over the player's saved game.
            if (!options.DataDirGiven)
            {
                ScratchFolders.RemoveStale();
                scratchFolder = ScratchFolders.Create();
                options = options with { DataDir = scratchFolder.FullName };
            }
        }

        try
        {
            return Play(options, reading, replay, output, error);
        }
        finally
        {
            scratchFolder?.Delete(recursive: true);
        }
    }

    private static int Play(HostOptions options, LevelReading reading, InputPlayer? replay, TextWriter output, TextWriter error)
    {
        GameEngine engine;
        try
        {
            engine = GameSetup.CreateEngine(options, reading);
        }
        catch (StoreLockedException e)
        {
            error.WriteLine("error: " + e.Message);
            return Failure;
        }
        catch (LevelFileException e)
        {
            error.WriteLine("error: the levels cannot be played:");
            error.WriteLine(e.Message);
            return Failure;
        }

        // A replay writes over the progress it finds and stores its own: never over a saved game unless told so.
        if (replay is not null && options.DataDirGiven && !options.OverwriteProgress && SavedProgress(engine) is { } saved)
        {
            engine.Dispose();
            error.WriteLine(
                $"error: --replay '{options.ReplayPath}' would write over the progress saved in --data-dir '{options.DataDir}' ({saved}): " +
                "it starts from the progress it was recorded from and stores its own. Give an empty data folder, or add --overwrite-progress to write over it.");
            return HostCommandLine.UsageError;
        }

        // A ride of a later level starts where the recorded run did, whatever the data folder held.
        replay?.Start?.SeedInto(engine.Store);

        InputRecorder? recorder = null;
        if (options.RecordPath is { } recordPath)
        {
            try
            {
                recorder = InputRecorder.Create(recordPath, engine.Random.CurrentSeed, StartProgress.Read(engine.Store));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                engine.Dispose();
                error.WriteLine($"error: the recording '{recordPath}' cannot be written: {e.Message}");
                return Failure;
            }
        }

        WavWriter? sound = null;
        if (options.AudioOutPath is { } soundPath)
        {
            try
            {
                sound = new WavWriter(soundPath);
                AudioService.For(engine).Mixer.Tap = sound;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                recorder?.Dispose();
                engine.Dispose();
                error.WriteLine($"error: the sound file '{soundPath}' cannot be written: {e.Message}");
                return Failure;
            }
        }

        // Disposing the engine commits and closes the store, however the run ends.
        using (engine)
        using (recorder)
        using (sound)
        {
            try
            {
                var tape = new InputTape(replay, recorder);
                var exitCode = options.Headless
                    ? HeadlessHost.Run(engine, options, output, tape)
                    : DesktopHost.Run(engine, options, error, tape);
                if (recorder is { Full: true })
                {
                    error.WriteLine($"warning: the recording '{options.RecordPath}' holds the first {InputRecorder.MaxFrames} frames of the run, the most a recording holds; the rest was not recorded.");
                }

                return exitCode;
            }
            catch (Exception e)
            {
                error.WriteLine("error: the game stopped on an unexpected fault:");
                error.WriteLine(e);
                return Failure;
            }
        }
    }

    /// <summary>The progress the engine's store holds, for a message; null when it holds none.</summary>
    private static string? SavedProgress(GameEngine engine)
    {
        var store = engine.Store;
        if (!Array.Exists(GameSetup.ProgressKeys, store.HasKey))
        {
            return null;
        }

        var progress = StartProgress.Read(store);
        return $"{progress.LevelsCompleted} level(s) completed, next level index {progress.LevelIndex}";
    }

    /// <summary>Checks every level file and prints each fault; 0 when all levels can be played.</summary>
    private static int ValidateLevels(TextWriter output, TextWriter error)
    {
        using var engine = new GameEngine();
        var faults = LevelCatalog.Validate(LevelLoader.DefaultFolder, ResourceStore.Of(engine));
        foreach (var fault in faults)
        {
            error.WriteLine(fault.ToString());
        }

        if (faults.Count > 0)
        {
            error.WriteLine($"error: {faults.Count} fault(s) in the levels.");
            return Failure;
        }

        output.WriteLine("Every level file is sound.");
        return 0;
    }
}
