/*
 * Drives whole levels through the game rig and checks the flow around them: the order of events,
 * what is stored, what analytics reports, and how presses and clicks are taken. Some tests leave
 * play to the built-in player; others switch autoplay off and set the pointer themselves. The
 * common pattern is to run until the watcher shows the wanted state, act, step a known time or a
 * single frame, then compare store, coaster or manager. Progress lives in the store, which carries
 * the level index and counts across scene reloads.
 */
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Store;
using Tracklayer.Game.Flow;
using VelkLibrary;

namespace Tracklayer.Game.Tests.Flow;

public sealed class GameFlowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void Three_levels_played_by_the_built_in_player_store_progress_and_report_each_level()
    {
        using var rig = new GameRig(levels: 3);
        var records = new List<string>();
        var stored = new List<(int Index, int Completed, int OBDone)>();
        // Attached before Start so that the first scene load is not missed. Once records exist the
        // handler does nothing, so later scenes are not subscribed to and the list covers the
        // first level only.
        rig.Watcher.GameSceneLoaded += _ =>
        {
            if (records.Count == 0)
            {
                Record(records);
            }
        };
        rig.Start();

        Assert.True(rig.RunUntil(
            () =>
            {
                // The condition runs repeatedly, so it doubles as a probe: when the completed
                // count grows past the snapshots taken, it stores one more. This reads the store
                // as each level ends, before the next can overwrite it.
                if (rig.Watcher.Completed.Count > stored.Count)
                {
                    var store = rig.Engine.Store;
                    stored.Add((store.GetInt("LevelIndex"), store.GetInt("LevelsCompleted"), store.GetInt("OBDone")));
                }

                return rig.Watcher.Completed.Count == 3;
            }),
            "three levels were not completed");

        // The first level's records, in order, from the onboarding overlay to the Next button.
        var order = records.Distinct().ToList();
        // Distinct keeps the first occurrence of each name, and the filter removes records whose
        // number or timing depends on the ride.
        Assert.Equal(["EnableOnBoarding", "DisableOnBoarding", "LevelStart", "RollerCoasterComplete", "LevelComplete", "NextLevel"], order.Where(r => r is not ("UpdateScore" or "UpdateProgress" or "UpdateTracking" or "DoLoop" or "DoCorkscrew" or "ShowPressButtonOB")));
        // The index is stored without wrapping: after the third of three levels it is 3, one past
        // the last.
        Assert.Equal([(1, 1, 1), (2, 2, 1), (3, 3, 1)], stored);

        var events = AnalyticsLog.ReadSocialEvents(rig.FacebookLines);
        Assert.Equal(["level_started", "level_complete", "level_started", "level_complete", "level_started", "level_complete"], events.Select(e => e.EventName));
        for (var level = 0; level < 3; level++)
        {
            // Each level yields a start and a complete event, at 2 * level and 2 * level + 1. For
            // level 1, events[2] reports 1 level completed so far and events[3] reports 2.
            Assert.Equal([("TotalLevelsCompleted", (object?)level)], events[2 * level].Parameters!.Select(p => (p.Key, p.Value)));
            var complete = events[(2 * level) + 1].Parameters!;
            Assert.Equal(["TotalLevelsCompleted", "LoopsMade", "CorkscrewsMade", "AverageMood"], complete.Select(p => p.Key));
            Assert.Equal(level + 1, complete[0].Value);
            Assert.Equal(rig.Watcher.Completed[level].Loops, complete[1].Value);
            Assert.Equal(rig.Watcher.Completed[level].Corkscrews, complete[2].Value);
            Assert.InRange(Convert.ToDouble(complete[3].Value, System.Globalization.CultureInfo.InvariantCulture), 0.0, 20.0);
        }

        foreach (var summary in rig.Watcher.Completed)
        {
            output.WriteLine(summary.ToString());
        }

        Assert.Equal([0, 1, 2], rig.Watcher.Completed.Select(s => s.LevelIndex));
        Assert.Empty(rig.Log.Messages(Engine.Logging.LogLevel.Error));
    }

    [Fact]
    public void A_stored_index_past_the_last_level_plays_level_0_and_stores_1()
    {
        var store = new MemoryStore();
        // With three levels the valid indexes are 0 to 2, so 3 is the value left behind by
        // finishing the last one.
        store.SetInt("LevelIndex", 3);
        using var rig = new GameRig(levels: 3, store: store).Start();
        Assert.True(rig.RunUntil(() => rig.Watcher.Manager is not null));
        Assert.Equal(0, rig.Watcher.Manager!.levelIndex);
        Assert.True(rig.RunUntil(() => rig.Watcher.Completed.Count == 1));
        Assert.Equal(1, rig.Engine.Store.GetInt("LevelIndex"));
    }

    [Fact]
    public void A_press_in_the_first_two_seconds_does_not_start_the_level_and_a_later_one_does()
    {
        using var rig = new GameRig(levels: 1, autoplay: false).Start();
        Assert.True(rig.RunUntil(() => rig.Watcher.Manager is not null));
        var coaster = rig.Watcher.Coaster!;
        var input = rig.Engine.Input;
        var tap = new System.Numerics.Vector2(270, 300);

        rig.Runner.RunSeconds(1f);
        input.SetPointer(tap, held: true);
        rig.Runner.RunSeconds(0.1f);
        // The finger must lift again, so that the later touch counts as a new press rather than a
        // held one.
        input.SetPointer(tap, held: false);
        // Brings the total to 2.6 seconds, past the two-second guard. The early press must not
        // have been remembered and applied once the guard ended.
        rig.Runner.RunSeconds(1.5f);
        Assert.False(coaster.stageStarted);

        input.SetPointer(tap, held: true);
        rig.Runner.RunSeconds(0.1f);
        Assert.True(coaster.stageStarted);
    }

    [Fact]
    public void A_push_of_the_joystick_moves_the_cart_target_in_the_frame_it_arrives()
    {
        using var rig = new GameRig(levels: 1, autoplay: false).Start();
        Assert.True(rig.RunUntil(() => rig.Watcher.Manager is not null));
        var coaster = rig.Watcher.Coaster!;
        var input = rig.Engine.Input;
        var press = new System.Numerics.Vector2(270, 300);
        // Waits out the opening period in which presses are ignored, so the press below can start
        // the stage.
        rig.Runner.RunSeconds(2.5f);
        input.SetPointer(press, held: true);
        Assert.True(rig.RunUntil(() => coaster.stageStarted, 30));

        // Held still: the target rests. Then the finger moves right in one frame: that very frame's coaster step
        // steers by it (mirrored, towards -x), not the next one's.
        rig.Runner.RunSeconds(0.5f);
        var before = coaster.cartTarget!.LocalPosition;
        input.SetPointer(press + new System.Numerics.Vector2(200, 0), held: true);
        // Exactly one step separates the pointer change from the check; a second would hide a
        // one-frame delay.
        rig.Engine.Step(1f / 60f);
        Assert.True(coaster.cartTarget.LocalPosition.X < before.X - 1e-3f, $"target x {before.X} -> {coaster.cartTarget.LocalPosition.X}");
    }

    [Fact]
    public void Next_clicked_twice_before_the_reload_counts_one_level()
    {
        using var rig = new GameRig(levels: 3).Start();
        Assert.True(rig.RunUntil(() => rig.Watcher.End is { } end && end.bg.ActiveInHierarchy));
        var next = rig.Watcher.End!.nextBtn;
        // The handlers are invoked directly, outside a step, so the engine has to be made current
        // by hand. Both clicks land before the reload runs in the next step.
        using (rig.Engine.MakeCurrent())
        {
            next.OnClick.Invoke();
            next.OnClick.Invoke();
        }

        rig.Runner.StepOnce();
        // Counting both clicks would leave 2 here and load level 2.
        Assert.Equal(1, rig.Engine.Store.GetInt("LevelIndex"));
        Assert.Equal(1, rig.Engine.Store.GetInt("LevelsCompleted"));
        Assert.Equal(1, rig.Watcher.Manager!.levelIndex);
    }

    [Fact]
    public void A_real_press_on_Next_that_the_reload_cuts_off_neither_throws_nor_skips_a_level()
    {
        // The press goes down on Next in the frame that Enter reloads the scene; the release and a second click land
        // on the new scene, where the old button is gone and the new one is hidden.
        using var rig = new GameRig(levels: 3).Start();
        Assert.True(rig.RunUntil(() => rig.Watcher.End is { } end && end.bg.ActiveInHierarchy));
        // Removes the rig's per-frame hook, so from here on the pointer and key states are those
        // the test sets.
        rig.Runner.BeforeFrame = null;
        var next = rig.Watcher.End!.nextBtn;
        var canvas = next.GetComponentInParent<Engine.UI.Canvas>()!;
        // The button's centre is converted through the canvas's own event camera, so the press
        // hits it wherever the layout has placed it.
        var centre = Engine.UI.LayoutRectUtility.WorldToScreenPoint(canvas.EventCamera, next.GetComponent<Engine.UI.LayoutRect>()!.WorldCenter);
        var input = rig.Engine.Input;

        input.SetPointer(centre, held: true);
        input.SetKey(Engine.Input.Key.Enter, true);
        rig.Runner.StepOnce();
        Assert.False(next.IsAlive());
        input.SetKey(Engine.Input.Key.Enter, false);
        // Release of the cut-off press, then a full second click, one frame for each state.
        foreach (var held in new[] { false, true, false })
        {
            input.SetPointer(centre, held);
            rig.Runner.StepOnce();
        }

        Assert.Equal(1, rig.Engine.Store.GetInt("LevelsCompleted"));
        Assert.Equal(1, rig.Watcher.Manager!.levelIndex);
        Assert.Single(rig.Watcher.Completed);
        Assert.Empty(rig.Log.Messages(Engine.Logging.LogLevel.Error));
    }

    private static void Record(List<string> records)
    {
        // Stores only the type name, which is enough to compare order. Receive needs a current
        // engine, so Record is called from the scene-loaded handler and not from the test body.
        void On<T>() => GameEvents.Receive<T>()!.Subscribe(_ => records.Add(typeof(T).Name));
        On<GameEvents.EnableOnBoarding>();
        On<GameEvents.DisableOnBoarding>();
        On<GameEvents.LevelStart>();
        On<GameEvents.RollerCoasterComplete>();
        On<GameEvents.LevelComplete>();
        On<GameEvents.NextLevel>();
        On<GameEvents.UpdateScore>();
        On<GameEvents.DoLoop>();
        On<GameEvents.DoCorkscrew>();
    }
}
