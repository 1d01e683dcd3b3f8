/*
 * Checks the store's promises across real processes, using children started by StoreChildProcess.
 * One test kills a child that commits frame after frame, then opens the same folder here and
 * compares it with a MemoryStore that replayed the same frames. The other has a child hold the
 * store open and checks that this process is refused until the child is gone. In both, the child
 * must have exited before the folder is opened for real, which Stop ensures by waiting.
 */
using Tracklayer.Engine.Store;
using static Tracklayer.Engine.Tests.Store.StoreChildProcess;

namespace Tracklayer.Engine.Tests.Store;

public sealed class StoreProcessTests
{
    [Fact]
    public void Killing_the_game_at_any_point_loses_at_most_the_frame_in_flight()
    {
        using var folder = new StoreTestFolder();
        // Named in the failure messages so that the rounds' choices can be repeated; the timing of
        // the processes still varies.
        var seed = Random.Shared.Next();
        var random = new Random(seed);
        var committed = 0;
        for (var round = 0; round < 8; round++)
        {
            // Some rounds die while the store is still opening, the rest somewhere in the frame loop.
            var lastPrinted = RunFramesAndKill(folder.Data, waitForFirstFrame: random.Next(4) != 0, delayMs: random.Next(60));
            // A round killed before it printed anything returns 0, yet earlier frames must
            // survive: with 40 committed before, 40 is still promised.
            var promised = Math.Max(committed, lastPrinted);

            using var store = folder.Open();
            Assert.IsType<SqliteStore>(store);
            var counter = store.GetInt("counter");
            var context = $"seed {seed}, round {round}: frame {promised} was reported committed, the store holds frame {counter}";
            // The child prints a frame only after committing it, so a kill between the two leaves
            // the store one frame ahead. A lower number would be a lost commit.
            Assert.True(counter == promised || counter == promised + 1, context);

            var expected = new MemoryStore();
            // Each child carries on from the stored counter, so all rounds form one sequence that
            // can be replayed from frame 1.
            for (var frame = 1; frame <= counter; frame++)
            {
                ApplyFrame(expected, frame);
            }

            foreach (var key in FrameKeys)
            {
                Assert.True(
                    expected.HasKey(key) == store.HasKey(key)
                    && expected.GetInt(key, -1) == store.GetInt(key, -1)
                    && expected.GetString(key, "?") == store.GetString(key, "?"),
                    $"{context}; key '{key}' is not as that frame left it");
            }

            committed = counter;
        }

        Assert.Empty(folder.Problems);
        Assert.True(committed > 0, "no round got as far as committing a frame");
    }

    [Fact]
    public void A_second_copy_is_refused_while_the_first_runs_and_let_in_once_it_is_gone()
    {
        using var folder = new StoreTestFolder();
        using var first = Start(Role.Hold, folder.Data);
        try
        {
            // Blocks until the child holds the store; if it exits first, ReadLine gives null and
            // its error output explains why.
            if (first.StandardOutput.ReadLine() != "open")
            {
                Assert.Fail("the first copy did not open the store: " + first.StandardError.ReadToEnd());
            }

            var refused = Assert.Throws<StoreLockedException>(() => folder.Open());
            Assert.Equal(folder.Data, refused.Folder);
            Assert.Contains($"'{folder.Data}'", refused.Message);
            Assert.Contains("another copy of the game", refused.Message, StringComparison.OrdinalIgnoreCase);

            // A clean-up of "stale" lock files, or of everything but the settings, must not let a second writer in.
            // (Windows refuses to delete a file held open, so only elsewhere can a clean-up get that far.)
            foreach (var file in Directory.GetFiles(folder.Data).Where(f => !OperatingSystem.IsWindows() && !Path.GetFileName(f).StartsWith("prefs.db", StringComparison.Ordinal)))
            {
                File.Delete(file);
            }

            Assert.Throws<StoreLockedException>(() => folder.Open());
        }
        finally
        {
            Stop(first);
        }

        using (var store = folder.Open())
        {
            Assert.IsType<SqliteStore>(store);
        }

        Assert.Empty(folder.Problems);
    }

    /// <returns>The last frame the child reported committed, 0 if none.</returns>
    private static int RunFramesAndKill(string dataFolder, bool waitForFirstFrame, int delayMs)
    {
        using var child = Start(Role.Frames, dataFolder);
        // Read alongside the frames, since a child writing to a full error pipe would block.
        var errors = child.StandardError.ReadToEndAsync();
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var last = 0;
        var reading = Task.Run(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                last = int.Parse(line);
                firstFrame.TrySetResult();
            }

            // Output can end without a single frame, and the wait below would then never return.
            firstFrame.TrySetResult();
        });

        bool diedByItself;
        try
        {
            if (waitForFirstFrame)
            {
                firstFrame.Task.Wait();
            }

            Thread.Sleep(delayMs);
            // Has to be asked before Stop, after which the child has exited in any case.
            diedByItself = child.HasExited;
        }
        finally
        {
            Stop(child);
        }

        // Lines printed before the kill may still be in the pipe, so last is final only once the
        // reader reaches the end.
        reading.Wait();
        Assert.False(diedByItself, $"the child stopped by itself (exit code {child.ExitCode}): {errors.Result}");
        return last;
    }
}
