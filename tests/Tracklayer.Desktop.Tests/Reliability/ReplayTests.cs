/*
 * Checks that replaying a recorded ride gives the level lines, saved progress and analytics of the
 * run that recorded it, and that unusable recordings or options are refused with a message that
 * says where the trouble is. Tests of whole rides start the game through HostProcess and compare
 * what RunFolder reads back from its output and data folder. Tests of messages call Launcher.Run
 * inside the test process through RunInProcess, on small recordings built by Frames and Header.
 * Leftover temporary replay folders are tested on ScratchFolders directly.
 */
using Microsoft.Data.Sqlite;
using Tracklayer.Desktop.Replay;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Store;

namespace Tracklayer.Desktop.Tests.Reliability;

public class ReplayTests
{
    // One ride per level, each with a loop and a corkscrew, and what `--headless --autoplay --levels 1 --seed N --record`
    // printed when it was recorded (levels 2 to 6 on a data folder that had completed the levels before them; see
    // docs/reliability.md). The level-1 ride is a version-1 file, with no starting progress.
    public static TheoryData<string, string> RecordedRides => new()
    {
        { "ride-seed5-level1.jsonl", "level 1 index 0 time 42.18 loops 1 corkscrews 2 mood 17.429" },
        { "ride-seed2-level2.jsonl", "level 1 index 1 time 65.22 loops 5 corkscrews 2 mood 18.259" },
        { "ride-seed3-level3.jsonl", "level 1 index 2 time 61.27 loops 4 corkscrews 3 mood 18.736" },
        { "ride-seed1-level4.jsonl", "level 1 index 3 time 72.43 loops 4 corkscrews 3 mood 19.356" },
        { "ride-seed2-level5.jsonl", "level 1 index 4 time 84.25 loops 6 corkscrews 3 mood 18.695" },
        { "ride-seed3-level6.jsonl", "level 1 index 5 time 75.15 loops 6 corkscrews 3 mood 18.989" },
    };

    [Theory]
    [MemberData(nameof(RecordedRides))]
    public void Each_committed_ride_replays_from_a_fresh_folder_to_the_summary_it_was_recorded_with(string fixture, string summary)
    {
        using var data = new TempFolder();

        // No seed or level count is passed: both must come from the recording, and so must the
        // starting level, since the folder is new.
        var run = HostProcess.Run(["--headless", "--replay", RunFolder.Fixture(fixture), "--data-dir", data.Path]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // "level 1" counts within the run while "index" says which level was played, so the
        // level-6 ride prints "level 1 index 5".
        Assert.Equal([summary], RunFolder.LevelLines(run.Output));
    }

    [Fact]
    public void A_ride_recorded_part_way_through_the_levels_replays_from_where_it_started_whatever_the_folder_held()
    {
        using var data = new TempFolder();
        var recording = data.Combine("ride.jsonl");
        var recordedDir = data.Combine("recorded");

        // The first run completes index 0, so the recorded one starts at index 1 with one level
        // completed and leaves the folder at two.
        var before = HostProcess.Run(["--headless", "--autoplay", "--levels", "1", "--seed", "4", "--data-dir", recordedDir]);
        var recorded = HostProcess.Run(["--headless", "--autoplay", "--levels", "1", "--seed", "6", "--record", recording, "--data-dir", recordedDir]);
        var fresh = HostProcess.Run(["--headless", "--replay", recording, "--data-dir", data.Combine("fresh")]);

        // Over the recorded folder itself, which is a level further on by now: only when told to write over it.
        var progress = RunFolder.Progress(recordedDir);
        var refused = HostProcess.Run(["--headless", "--replay", recording, "--data-dir", recordedDir]);
        Assert.True(refused.ExitCode == HostCommandLine.UsageError, refused.ToString());
        Assert.Contains($"would write over the progress saved in --data-dir '{recordedDir}' (2 level(s) completed", refused.Error, StringComparison.Ordinal);
        Assert.Contains("--overwrite-progress", refused.Error, StringComparison.Ordinal);
        // The refusal must come before anything is written, so the stored values are the same as
        // before the attempt.
        Assert.Equal(progress, RunFolder.Progress(recordedDir));
        // With the option given, the replay goes back to the start named in the recording, index
        // 1, and not to index 2 where the folder stands.
        var over = HostProcess.Run(["--headless", "--replay", recording, "--data-dir", recordedDir, "--overwrite-progress"]);

        foreach (var run in (HostProcess.Result[])[before, recorded, fresh, over])
        {
            Assert.True(run.ExitCode == 0, run.ToString());
        }

        // The header holds the progress from before the ride: index 1 and one completed, not the
        // two that the folder held afterwards.
        Assert.StartsWith("{\"format\":\"tracklayer-input\",\"version\":2,\"seed\":6,\"levelIndex\":1,\"levelsCompleted\":1}", File.ReadLines(recording).First(), StringComparison.Ordinal);
        var level = RunFolder.LevelLines(recorded.Output);
        Assert.Single(level);
        Assert.Contains(" index 1 ", level[0], StringComparison.Ordinal);
        Assert.Equal(level, RunFolder.LevelLines(fresh.Output));
        Assert.Equal(level, RunFolder.LevelLines(over.Output));
        // The recorded folder was last written by the overwriting replay, so this compares that
        // replay's result with the one from a fresh folder.
        Assert.Equal(RunFolder.Progress(recordedDir), RunFolder.Progress(data.Combine("fresh")));
    }

    [Fact]
    public void A_ride_recorded_after_the_store_dropped_a_damaged_count_replays_from_the_index_it_kept()
    {
        using var data = new TempFolder();
        var recordedDir = data.Combine("recorded");
        // The store is closed at the end of this block, before the same file is opened below with
        // plain SQL.
        using (var store = StoreOpener.Open(recordedDir, new EngineLog()))
        {
            store.SetInt("LevelIndex", 2);
            store.SetInt("OBDone", 1);
        }

        // A count of the wrong type: the store reads it as none, so the run starts at index 2 with 0 completed, and
        // stores index 3 with 1 completed.
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(recordedDir, "prefs.db"), Pooling = false }.ToString()))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The columns are key, int_value and text_value, so the count is stored as a text with
            // no number beside it.
            command.CommandText = "INSERT INTO prefs VALUES ('LevelsCompleted', NULL, 'lots')";
            command.ExecuteNonQuery();
        }

        // Each pass records one level on the same folder, so the second header holds what the
        // first ride stored. Index and count stay two apart (2 and 0, then 3 and 1), so a replay
        // that worked one out from the other would start in the wrong place.
        string[] headers = ["\"levelIndex\":2,\"levelsCompleted\":0}", "\"levelIndex\":3,\"levelsCompleted\":1}"];
        for (var i = 0; i < headers.Length; i++)
        {
            var recording = data.Combine($"ride{i}.jsonl");
            var recorded = HostProcess.Run(["--headless", "--autoplay", "--levels", "1", "--seed", "3", "--record", recording, "--data-dir", recordedDir]);
            var fresh = data.Combine($"fresh{i}");
            var replayed = HostProcess.Run(["--headless", "--replay", recording, "--data-dir", fresh]);

            Assert.True(recorded.ExitCode == 0, recorded.ToString());
            Assert.True(replayed.ExitCode == 0, replayed.ToString());
            Assert.EndsWith(headers[i], File.ReadLines(recording).First(), StringComparison.Ordinal);
            var level = RunFolder.LevelLines(recorded.Output);
            Assert.Contains($" index {i + 2} ", Assert.Single(level), StringComparison.Ordinal);
            Assert.Equal(level, RunFolder.LevelLines(replayed.Output));
            // Compared within the loop because the next pass moves the recorded folder on by
            // another level.
            Assert.Equal(RunFolder.Progress(recordedDir), RunFolder.Progress(fresh));
        }
    }

    [Fact]
    public void A_replay_without_a_data_folder_leaves_the_players_own_saved_game_alone()
    {
        using var data = new TempFolder();
        // Points the default data location into the temporary folder, so the runs without
        // --data-dir stay away from the saved game of whoever runs the tests.
        var home = new Dictionary<string, string> { ["HOME"] = data.Combine("home"), ["XDG_DATA_HOME"] = data.Combine("share") };
        var played = HostProcess.Run(["--headless", "--autoplay", "--levels", "2", "--seed", "4"], variables: home);
        var saved = Path.Combine(data.Combine("share"), "tracklayer");
        // Read between the two runs, as the state that the replay must leave unchanged.
        var progress = RunFolder.Progress(saved);

        // The level-4 ride starts from three completed levels and would store its own progress on top.
        var replayed = HostProcess.Run(["--headless", "--replay", RunFolder.Fixture("ride-seed1-level4.jsonl")], variables: home);

        Assert.True(played.ExitCode == 0, played.ToString());
        Assert.True(replayed.ExitCode == 0, replayed.ToString());
        Assert.Single(RunFolder.LevelLines(replayed.Output));
        Assert.Equal(progress, RunFolder.Progress(saved));
    }

    [Fact]
    public void A_recorded_run_replays_to_the_same_lines_progress_and_analytics()
    {
        using var data = new TempFolder();
        var recording = data.Combine("ride.jsonl");

        // Two levels in one recording, so the step from one level to the next is replayed as well.
        var recorded = HostProcess.Run(["--headless", "--autoplay", "--levels", "2", "--seed", "11", "--record", recording, "--data-dir", data.Combine("recorded")]);
        var replayed = HostProcess.Run(["--headless", "--replay", recording, "--data-dir", data.Combine("replayed")]);

        Assert.True(recorded.ExitCode == 0, recorded.ToString());
        Assert.True(replayed.ExitCode == 0, replayed.ToString());
        var levels = RunFolder.LevelLines(recorded.Output);
        Assert.Equal(2, levels.Length);
        Assert.Equal(levels, RunFolder.LevelLines(replayed.Output));
        Assert.Equal(RunFolder.Progress(data.Combine("recorded")), RunFolder.Progress(data.Combine("replayed")));
        var analytics = RunFolder.AnalyticsWithoutTimes(data.Combine("recorded"));
        // A missing analytics folder reads as an empty list, and two empty lists would be equal
        // without showing anything.
        Assert.NotEmpty(analytics);
        Assert.Equal(analytics, RunFolder.AnalyticsWithoutTimes(data.Combine("replayed")));
    }

    public static TheoryData<string, string> BadRecordings => new()
    {
        // File content, then what the message must name besides the file.
        { "", "is empty" },
        { "{\"format\":\"something-else\",\"version\":1,\"seed\":1}\n", "line 1" },
        { "{\"format\":\"tracklayer-input\",\"version\":1,\"seed\":1}\n{\"n\":1,\"dt\":-1,\"w\":1,\"h\":1,\"x\":0,\"y\":0,\"held\":0}\n{\"n\":1}\n", "line 2: field \"dt\"" },
        { "{\"format\":\"tracklayer-input\",\"version\":1,\"seed\":1}\n{\"n\":1,\"dt\":0.1,\"w\":1,\"h\":1,\"x\":0,\"y\":0,\"held\":0,\"keys\":[\"NoSuchKey\"]}\n", "line 2: field \"keys\"" },
        { "{\"format\":\"tracklayer-input\",\"version\":1,\"seed\":1}\n{\"n\":1,\"dt\":0.1\n{\"n\":1,\"dt\":0.1}\n", "line 2: not valid JSON" },
        { "{\"format\":\"tracklayer-input\",\"version\":4,\"seed\":1}\n", "line 1: field \"format\"/\"version\"" },
        { Header("\"levelIndex\":-1,\"levelsCompleted\":0"), "line 1: field \"levelIndex\": -1 is below 0" },
        { Header("\"levelIndex\":0,\"levelsCompleted\":-2"), "line 1: field \"levelsCompleted\": -2 is below 0" },
        { Header("\"levelIndex\":2"), "line 1: field \"levelsCompleted\": missing" },
        { Header("\"levelIndex\":1.5,\"levelsCompleted\":2"), "line 1: field \"levelIndex\": must be a whole number" },
        { Header("\"levelIndex\":0,\"levelsCompleted\":\"3\""), "line 1: field \"levelsCompleted\": must be a whole number" },
        { Header("\"levelIndex\":0,\"levelsCompleted\":2147483648"), "line 1: field \"levelsCompleted\": 2147483648 is too big: at most 2147483647" },
        { "{\"format\":\"tracklayer-input\",\"version\":1,\"seed\":-2147483649}\n", "line 1: field \"seed\": -2147483649 is too small" },

        // A run of identical frames longer than any recording holds would keep the replay going for hours.
        { Frames("2147483647"), $"line 2: field \"n\": 2147483647 is too big: at most {InputRecorder.MaxFrames} frames" },
        { Frames("2147483648"), "line 2: field \"n\": 2147483648 is too big" },
        { Frames("123456789012345678901234567890"), "line 2: field \"n\": 123456789012345678901234... is too big" },
        { Frames("0"), "line 2: field \"n\": 0 is too small: at least 1" },
        { Frames("2e3"), "line 2: field \"n\": must be a whole number" },
        { Frames($"{InputRecorder.MaxFrames}", $"{InputRecorder.MaxFrames / 2}"), $"line 3: field \"n\": brings the recording to {InputRecorder.MaxFrames + (InputRecorder.MaxFrames / 2)} frames, more than the {InputRecorder.MaxFrames}" },
    };

    [Theory]
    [MemberData(nameof(BadRecordings))]
    public void A_bad_recording_stops_the_run_with_a_message_naming_the_file_and_field(string content, string expected)
    {
        using var data = new TempFolder();
        var path = data.Combine("bad.jsonl");
        File.WriteAllText(path, content);

        var (exitCode, output, error) = RunInProcess(["--headless", "--replay", path, "--data-dir", data.Combine("data")]);

        Assert.Equal(1, exitCode);
        // The message goes to the error writer alone, and no frame or level is reported.
        Assert.Equal("", output);
        Assert.Contains(path, error, StringComparison.Ordinal);
        Assert.Contains(expected, error, StringComparison.Ordinal);

        // Refused before anything was opened: no data folder was made.
        Assert.False(Directory.Exists(data.Combine("data")));
    }

    [Fact]
    public void A_recording_cut_short_plays_the_frames_before_the_cut_and_says_so()
    {
        using var data = new TempFolder();
        var path = data.Combine("cut.jsonl");
        File.WriteAllText(path, Header("\"levelIndex\":0,\"levelsCompleted\":0") + "{\"n\":2,\"dt\":0.1");

        var (exitCode, output, error) = RunInProcess(["--headless", "--replay", path, "--data-dir", data.Combine("data")]);

        Assert.Equal(0, exitCode);
        Assert.Contains("Ran 1 frames", output, StringComparison.Ordinal);
        Assert.Contains($"warning: the recording '{path}', line 3 is cut short", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_killed_replays_temporary_folder_is_removed_by_the_next_replay_and_a_running_ones_is_not()
    {
        using var temp = new TempFolder();
        // A process that exits at once, which gives an id whose owner has ended.
        using var ended = System.Diagnostics.Process.Start("true")!;
        ended.WaitForExit();
        // Only the first name carries the id of an ended process. The second has the id of this
        // test process, the third that of process 1, and the last has no id to check, so those
        // three must stay.
        string[] names = [$"tracklayer-replay-{ended.Id}-abc", $"tracklayer-replay-{Environment.ProcessId}-def", "tracklayer-replay-1-ghi", "tracklayer-replay-older"];
        foreach (var name in names)
        {
            // The folders are not empty, so removing one has to take its contents too.
            Directory.CreateDirectory(Path.Combine(temp.Path, name, "analytics"));
        }

        Assert.Equal(1, ScratchFolders.RemoveStale(temp.Path));
        // Both sides are sorted because the order in which directories are listed is not
        // guaranteed.
        Assert.Equal(names[1..].Order(StringComparer.Ordinal), Directory.GetDirectories(temp.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("--autoplay")]
    [InlineData("--seed", "3")]
    [InlineData("--fixed-dt", "0.1")]
    public void A_replay_takes_its_seed_and_player_from_the_recording_only(params string[] extra)
    {
        // The test creates no some.jsonl, so the clash of options has to be reported before the
        // recording is looked for.
        var (exitCode, _, error) = RunInProcess(["--headless", "--replay", "some.jsonl", .. extra]);

        Assert.Equal(HostCommandLine.UsageError, exitCode);
        // The first element is the option's name; a value such as "3" comes after it and is not
        // expected in the message.
        Assert.Contains($"cannot be used with {extra[0]}", error, StringComparison.Ordinal);
    }

    private static string Frames(params string[] counts) =>
        "{\"format\":\"tracklayer-input\",\"version\":1,\"seed\":1}\n" +
        string.Concat(counts.Select(n => "{\"n\":" + n + ",\"dt\":0.1,\"w\":1,\"h\":1,\"x\":0,\"y\":0,\"held\":0}\n"));

    /// <summary>
    /// Puts the given JSON fields into a version-2 header and adds one valid frame, so a bad value
    /// in those fields is the only fault. The text ends with a line break, and a caller can append
    /// a third line.
    /// </summary>
    private static string Header(string progress) =>
        "{\"format\":\"tracklayer-input\",\"version\":2,\"seed\":1," + progress + "}\n{\"n\":1,\"dt\":0.1,\"w\":1,\"h\":1,\"x\":0,\"y\":0,\"held\":0}\n";

    /// <summary>
    /// Calls the launcher without a child process and collects what it writes, which suits runs
    /// that are refused or last only a few frames.
    /// </summary>
    private static (int ExitCode, string Output, string Error) RunInProcess(string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var exitCode = Launcher.Run(args, output, error);
        return (exitCode, output.ToString(), error.ToString());
    }
}
