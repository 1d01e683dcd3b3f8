/*
 * Pins down how GameEvents delivers records: when a broker exists, who hears a record, in which
 * order and for how long. The broker belongs to an engine and is found through the current one, so
 * tests either hold MakeCurrent or go through the Publish helper. Small components at the end play
 * the listener, the manager that calls Init and a publisher that speaks each frame. The last test
 * steps two engines on two threads to show that their state does not mix.
 */
using Tracklayer.Engine.Core;
using Tracklayer.Game.CameraRig;
using Tracklayer.Game.Feedback;
using Tracklayer.Game.Flow;

namespace Tracklayer.Game.Tests.Flow;

public sealed class GameEventsTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Before_any_broker_a_record_is_dropped_and_Receive_makes_one_rather_than_giving_none()
    {
        using var current = engine.MakeCurrent();
        Assert.False(GameEvents.IsInitialized);
        // Publishing neither creates a broker nor keeps the record for later: 3 is missing from
        // the list at the end, which holds only 4.
        GameEvents.Publish(new GameEvents.LevelStart(3));
        Assert.False(GameEvents.IsInitialized);

        var seen = new List<int>();
        GameEvents.Receive<GameEvents.LevelStart>().Subscribe(e => seen.Add(e.levelIndex));
        Assert.True(GameEvents.IsInitialized);
        GameEvents.Publish(new GameEvents.LevelStart(4));
        Assert.Equal([4], seen);
    }

    [Fact]
    public void Outside_any_engine_publishing_is_dropped_and_subscribing_says_why_it_cannot()
    {
        // No MakeCurrent here, on purpose. The two calls differ: Publish returns quietly, while
        // Receive throws because it has no engine to attach a subscription to.
        GameEvents.Publish(new GameEvents.DoLoop());
        Assert.False(GameEvents.IsInitialized);
        var e = Assert.Throws<InvalidOperationException>(() => GameEvents.Receive<GameEvents.DoLoop>());
        Assert.Contains("No engine is current", e.Message);
    }

    [Fact]
    public void Handlers_run_in_subscription_order_with_the_record_copied()
    {
        using var current = engine.MakeCurrent();
        GameEvents.Init();
        var seen = new List<string>();
        GameEvents.Receive<GameEvents.LevelStart>().Subscribe(e => seen.Add($"hud {e.levelIndex}"));
        GameEvents.Receive<GameEvents.LevelStart>().Subscribe(e => seen.Add($"end {e.levelIndex}"));
        GameEvents.Receive<GameEvents.UpdateScore>().Subscribe(e => seen.Add($"score {e.value}/{e.maxValue}"));

        // A type nobody subscribed to is dropped.
        GameEvents.Publish(new GameEvents.UpdateTracking(1f));
        GameEvents.Publish(new GameEvents.LevelStart(2));
        GameEvents.Publish(new GameEvents.UpdateScore(10.5f, 20f));
        Assert.Equal(["hud 2", "end 2", "score 10.5/20"], seen);
    }

    [Fact]
    public void A_component_that_listened_before_the_managers_Init_still_hears_and_the_next_scene_starts_fresh()
    {
        var heard = new List<string>();
        engine.Scenes.Register("Game", _ =>
        {
            // Built, and so awake, before the manager: its subscription is the scene's, not a broker Init throws away.
            engine.CreateObject("Early").AddComponent<Listener>().Heard = heard;
            engine.CreateObject("Manager").AddComponent<InitOnAwake>();
        });
        engine.Scenes.LoadImmediately("Game");
        Publish(new GameEvents.NextLevel());
        Assert.Equal(["Early"], heard);

        // The reload's manager starts a broker of its own scene; the old scene's listener went with its scene.
        engine.Scenes.LoadImmediately("Game");
        heard.Clear();
        Publish(new GameEvents.NextLevel());
        // One entry, not two: a listener surviving from the first load would have added a second
        // "Early".
        Assert.Equal(["Early"], heard);
    }

    [Fact]
    public void A_destroyed_component_hears_nothing_more_while_the_others_go_on_hearing()
    {
        var heard = new List<string>();
        Listener gone = null!;
        engine.Build(() =>
        {
            gone = engine.CreateObject("Gone").AddComponent<Listener>();
            gone.Heard = heard;
            engine.CreateObject("Stays").AddComponent<Listener>().Heard = heard;
        });
        // Destroy only marks the object, so the record published before the next Step still
        // reaches it.
        engine.Destroy(gone.SceneObject);
        Publish(new GameEvents.NextLevel());
        Assert.Equal(["Gone", "Stays"], heard);

        // The destroy is done at the end of the frame.
        engine.Step(1f / 60f);
        heard.Clear();
        Publish(new GameEvents.NextLevel());
        Assert.Equal(["Stays"], heard);
    }

    [Fact]
    public void Two_engines_stepping_side_by_side_on_two_threads_keep_their_own_broker_camera_and_haptics_switch()
    {
        const int Frames = 200;
        using var start = new Barrier(2);
        (int Heard, bool SameCamera, bool Switch)[] results = new (int, bool, bool)[2];
        var threads = new Thread[2];
        for (var t = 0; t < 2; t++)
        {
            // The lambda needs its own copy, since the loop variable t is shared and may have
            // moved on by the time the thread runs.
            var index = t;
            threads[t] = new Thread(() =>
            {
                using var own = new GameEngine(seed: index);
                var heard = new List<string>();
                CameraController camera = null!;
                own.Build(() =>
                {
                    own.CreateObject("Ear").AddComponent<Listener>().Heard = heard;
                    camera = own.CreateObject("Camera").AddComponent<CameraController>();
                    own.CreateObject("Talker").AddComponent<Talker>();
                });
                using (own.MakeCurrent())
                {
                    // One engine switches its haptics off; the other's stays on.
                    Vibrations.canVibrate = index == 0;
                }

                // Both threads finish building before either steps, so the 200 frames of each
                // engine can overlap.
                start.SignalAndWait();
                for (var i = 0; i < Frames; i++)
                {
                    // Talker publishes from Update with no MakeCurrent around this call. Its
                    // records arrive only because Step makes the engine current on this thread;
                    // otherwise they would be dropped.
                    own.Step(1f / 60f);
                }

                using (own.MakeCurrent())
                {
                    // Each thread writes only its own slot, and the main thread reads the slots
                    // after Join, so no lock is needed.
                    results[index] = (heard.Count, ReferenceEquals(camera, CameraController.Instance), Vibrations.canVibrate);
                }
            });
            threads[t].Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        // One NextLevel per frame gives 200 heard. If the engines shared a broker, a listener
        // could hear the other's records as well.
        Assert.Equal((Frames, true, true), results[0]);
        Assert.Equal((Frames, true, false), results[1]);
    }

    /// <summary>
    /// Makes the engine current just for the call, because a record published with no current
    /// engine is dropped.
    /// </summary>
    private void Publish<T>(T message)
    {
        using var current = engine.MakeCurrent();
        GameEvents.Publish(message);
    }

    private sealed class Listener : Component
    {
        public List<string> Heard = [];

        /// <summary>
        /// The lambda reads Heard when a record arrives, not when it subscribes, so tests can
        /// assign their list after AddComponent has already run Awake.
        /// </summary>
        protected override void Awake() => this.Listen<GameEvents.NextLevel>(_ => Heard.Add(Name));
    }

    private sealed class InitOnAwake : Component
    {
        protected override void Awake() => GameEvents.Init();
    }

    private sealed class Talker : Component
    {
        protected override void Update() => GameEvents.Publish(new GameEvents.NextLevel());
    }
}
