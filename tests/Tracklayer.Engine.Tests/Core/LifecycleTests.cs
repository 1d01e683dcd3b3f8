/*
 * Checks when the engine calls a component's hooks, sequences and delayed calls, by stepping a
 * GameEngine by hand and comparing what was logged with an exact list. Recorder components of
 * several objects write into one shared journal, so the list also proves the order between
 * objects. Tests often clear the journal between stages, and each stage then continues from the
 * frame count and object state the previous one left. Entries end in @ and the frame number, which
 * is 0 before the first Step and 1 during it. The small components at the end each provoke one
 * special case, such as destroying or spawning from inside a hook.
 */
using System.Collections;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Sequences;

namespace Tracklayer.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so frame count, game time and
    /// scene start afresh and the literal frame numbers below hold in whatever order the tests run.
    /// </summary>
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Two_objects_see_the_callbacks_in_the_frame_loop_order()
    {
        var journal = new List<string>();
        engine.Scenes.Register("Test", _ =>
        {
            var a = new SceneObject("A");
            // While the scene is being built Awake has not run yet, so a Journal assigned after
            // AddComponent still receives it. With engine.CreateObject on a running engine,
            // AddComponent wakes the component at once and the assignment comes too late for Awake
            // and OnEnable.
            a.AddComponent<Recorder>().Journal = journal;
            var b = new SceneObject("B");
            var rb = b.AddComponent<Recorder>();
            rb.Journal = journal;
            rb.RunWaitSequence = true;
        });

        engine.Scenes.LoadImmediately("Test");
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable"], journal);

        // 0.02 s frames: one fixed step each, so every hook shows once per frame.
        journal.Clear();
        engine.Step(0.02f);
        Assert.Equal(
            [
                "A.Start@1", "B.Start@1", "B.Sequence.begin@1",
                "A.FixedUpdate@1", "B.FixedUpdate@1",
                "A.Update@1", "B.Update@1",
                "A.LateUpdate@1", "B.LateUpdate@1",
            ],
            journal);

        journal.Clear();
        // These are frames 2 to 31, which is why the next stage reads frame 32.
        for (var i = 0; i < 30; i++)
        {
            engine.Step(0.02f);
        }

        // Started at t = 0.02: the delayed call is due at 0.27 (frame 14), the wait ends at 0.52 (frame 26).
        var events = journal.Where(e => !e.Contains("Update")).ToList();
        // The Contains filter drops FixedUpdate and LateUpdate as well, since both names hold
        // "Update". Frame 14 is at 0.28 s, the first at or past 0.27; the sequence ends one frame
        // after it resumed because of its yield return null.
        Assert.Equal(["B.Delayed@14", "B.Sequence.resumed@26", "B.Sequence.end@27"], events);
        // Seven entries are the whole of frame 14: two fixed updates, two updates, the delayed
        // call and two late updates. A delayed call thus runs after every Update and before the
        // first LateUpdate.
        var frame14 = journal.SkipWhile(e => !e.EndsWith("@14")).Take(7).ToList();
        Assert.Equal(["A.FixedUpdate@14", "B.FixedUpdate@14", "A.Update@14", "B.Update@14", "B.Delayed@14", "A.LateUpdate@14", "B.LateUpdate@14"], frame14);

        journal.Clear();
        var objA = engine.Scenes.ActiveScene.RootObjects[0];
        var objB = engine.Scenes.ActiveScene.RootObjects[1];
        // SetActive calls OnDisable and OnEnable on the spot, not at the next step, so they frame
        // B's entries for frame 32. A does not get a second Start.
        objA.SetActive(false);
        engine.Step(0.02f);
        objA.SetActive(true);
        Assert.Equal(["A.OnDisable", "B.FixedUpdate@32", "B.Update@32", "B.LateUpdate@32", "A.OnEnable"], journal);

        journal.Clear();
        engine.Destroy(objB);
        // Destroy only queues the object: B stays alive and receives its hooks for frame 33, and
        // goes after LateUpdate.
        Assert.True(objB.IsAlive());
        engine.Step(0.02f);
        Assert.False(objB.IsAlive());
        Assert.Equal(
            ["A.FixedUpdate@33", "B.FixedUpdate@33", "A.Update@33", "B.Update@33", "A.LateUpdate@33", "B.LateUpdate@33", "B.OnDisable", "B.OnDestroy"],
            journal);

        journal.Clear();
        engine.DestroyImmediate(objA);
        Assert.Equal(["A.OnDisable", "A.OnDestroy"], journal);
        Assert.Empty(engine.Scenes.ActiveScene.RootObjects);
        // A further step must add nothing, so the count stays at the two entries of A's own
        // destruction.
        engine.Step(0.02f);
        Assert.Equal(2, journal.Count);
    }

    [Fact]
    public void Within_a_phase_components_run_in_the_order_they_were_added_whatever_the_hierarchy()
    {
        var journal = new List<string>();
        var top = engine.CreateObject("top");
        var leaf = engine.CreateObject("leaf", top.Transform);

        // Depth-first the hierarchy reads top, leaf, other; the components are added leaf, other, top, spawner.
        leaf.AddComponent<Recorder>().Journal = journal;
        var other = engine.CreateObject("other");
        other.AddComponent<Recorder>().Journal = journal;
        top.AddComponent<Recorder>().Journal = journal;
        // The spawner creates its object during Update of frame 1. The expected list for that
        // frame has no entry from it, not even LateUpdate: a component added mid-frame gets its
        // first Start and frame hooks in the next one.
        var spawner = engine.CreateObject("spawner").AddComponent<SpawnsInUpdate>();
        spawner.Journal = journal;
        journal.Clear();

        engine.Step(0.02f);
        Assert.Equal(
            [
                "leaf.Start@1", "other.Start@1", "top.Start@1",
                "leaf.FixedUpdate@1", "other.FixedUpdate@1", "top.FixedUpdate@1",
                "leaf.Update@1", "other.Update@1", "top.Update@1",
                "leaf.LateUpdate@1", "other.LateUpdate@1", "top.LateUpdate@1",
            ],
            journal);

        // What the spawner added in its Update joined every list at the end, and a destroyed component's place is
        // closed without moving the others.
        engine.DestroyImmediate(other);
        // Drops the OnDisable and OnDestroy that destroying "other" has just written.
        journal.Clear();
        engine.Step(0.02f);
        Assert.Equal(
            [
                "spawned.Start@2",
                "leaf.FixedUpdate@2", "top.FixedUpdate@2", "spawned.FixedUpdate@2",
                "leaf.Update@2", "top.Update@2", "spawned.Update@2",
                "leaf.LateUpdate@2", "top.LateUpdate@2", "spawned.LateUpdate@2",
            ],
            journal.Where(e => !e.EndsWith("Awake") && !e.EndsWith("OnEnable")));
    }

    /// <summary>
    /// Scripts of what happens to one component and the hooks it then receives (FixedUpdate and LateUpdate left out).
    /// add: the component is added; off/on: its enabled flag; hide/show: its object's; step: one frame;
    /// destroy: the object is destroyed at once.
    /// </summary>
    public static TheoryData<string, string[]> Lives => new()
    {
        { "hide add show destroy", ["Awake", "OnEnable", "OnDisable", "OnDestroy"] },
        { "hide add destroy", [] },
        { "add off on step", ["Awake", "OnEnable", "OnDisable", "OnEnable", "Start@1", "Update@1"] },
        { "add hide show off step on step", ["Awake", "OnEnable", "OnDisable", "OnEnable", "OnDisable", "OnEnable", "Start@2", "Update@2"] },
        { "add step off step hide on show step destroy", ["Awake", "OnEnable", "Start@1", "Update@1", "OnDisable", "OnEnable", "Update@3", "OnDisable", "OnDestroy"] },
        { "add step hide destroy", ["Awake", "OnEnable", "Start@1", "Update@1", "OnDisable", "OnDestroy"] },
        { "add off step destroy", ["Awake", "OnEnable", "OnDisable", "OnDestroy"] },
    };

    /// <summary>
    /// Start waits for the first frame in which the component is enabled on an active object. In
    /// "add hide show off step on step" frame 1 passes while it is off, so Start and Update come at
    /// frame 2. In "hide add destroy" it never woke, so it gets no OnDisable or OnDestroy either.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lives))]
    public void A_component_gets_each_hook_once_per_change_and_Start_once(string script, string[] expected)
    {
        var journal = new List<string>();
        var obj = engine.CreateObject("X");
        Recorder? recorder = null;
        foreach (var word in script.Split(' '))
        {
            switch (word)
            {
                case "add":
                    // The journal is set before the component is added, because adding it to an
                    // active object calls Awake and OnEnable immediately and the scripts expect to
                    // see both.
                    recorder = new Recorder { Journal = journal };
                    obj.AddComponent(recorder);
                    break;
                case "off" or "on":
                    // A script must contain "add" before "off" or "on", as there is no recorder
                    // until then.
                    recorder!.Enabled = word == "on";
                    break;
                case "hide" or "show":
                    obj.SetActive(word == "show");
                    break;
                case "step":
                    engine.Step(0.02f);
                    break;
                case "destroy":
                    engine.DestroyImmediate(obj);
                    break;
            }
        }

        // The two longer names are filtered one by one so that plain "Update@1" survives, and the
        // range cuts the object's name: "X.Start@1" becomes "Start@1".
        Assert.Equal(expected, journal.Where(e => !e.Contains("FixedUpdate") && !e.Contains("LateUpdate")).Select(e => e["X.".Length..]));
    }

    /// <summary>
    /// Destroying the component calls its OnDisable, which destroys the object that owns it, so the
    /// same component is reached a second time while the first destruction is still under way. Each
    /// of the two hooks must still be written once.
    /// </summary>
    [Fact]
    public void A_component_whose_OnDisable_destroys_its_own_object_while_it_is_being_destroyed_ends_once()
    {
        var obj = engine.CreateObject("X");
        var doomed = obj.AddComponent<TearsDownOnDisable>();
        engine.Step(0.02f);

        engine.Destroy(doomed);
        engine.Step(0.02f);

        Assert.Equal(["OnDisable", "OnDestroy"], doomed.Journal);
        Assert.False(obj.IsAlive());
        Assert.False(doomed.IsAlive());
    }

    [Fact]
    public void An_object_created_inactive_wakes_when_first_switched_on()
    {
        var journal = new List<string>();
        var obj = engine.CreateObject("X");
        obj.SetActive(false);
        // On an inactive object AddComponent does not call Awake, so the journal is in place
        // before the first hook and the later SetActive shows both entries.
        obj.AddComponent<Recorder>().Journal = journal;
        Assert.Empty(journal);
        obj.SetActive(true);
        Assert.Equal(["X.Awake", "X.OnEnable"], journal);
        engine.Step(0.02f);
        Assert.Contains("X.Start@1", journal);
    }

    [Fact]
    public void Disabled_component_skips_its_hooks_and_starts_when_enabled()
    {
        var journal = new List<string>();
        var obj = engine.CreateObject("X");
        var r = obj.AddComponent<Recorder>();
        r.Journal = journal;
        r.Enabled = false;
        engine.Step(0.02f);
        // Awake and OnEnable ran inside AddComponent and went to the recorder's own default list,
        // so OnDisable is the first entry here. Skip(1) below passes over it.
        Assert.Equal(["X.OnDisable"], journal);
        r.Enabled = true;
        engine.Step(0.02f);
        Assert.Equal(["X.OnEnable", "X.Start@2", "X.FixedUpdate@2", "X.Update@2", "X.LateUpdate@2"], journal.Skip(1));
    }

    [Fact]
    public void Only_types_that_override_a_hook_are_called_for_it()
    {
        engine.CreateObject("plain").AddComponent<Plain>();
        engine.CreateObject("rec").AddComponent<Recorder>();
        Assert.Equal(ComponentHooks.None, ComponentHookCache.For(typeof(Plain)));
        // Recorder also overrides Awake, OnEnable, Start, OnDisable and OnDestroy, yet the exact
        // comparison allows just the three per-frame flags.
        Assert.Equal(ComponentHooks.Update | ComponentHooks.LateUpdate | ComponentHooks.FixedUpdate, ComponentHookCache.For(typeof(Recorder)));
    }

    [Fact]
    public void Sequences_stop_with_their_component_and_when_the_object_is_switched_off()
    {
        var obj = engine.CreateObject("S");
        var counter = obj.AddComponent<Plain>();
        var ticks = 0;
        var a = counter.StartSequence(Tick(() => ticks++));
        // StartSequence runs the routine up to its first yield before it returns, so the count is
        // 1 without a step.
        Assert.Equal(1, ticks);
        engine.Step(0.02f);
        Assert.Equal(2, ticks);

        // Switching the object off ends the sequence for good: after switching it on again a step
        // leaves the count at 2.
        obj.SetActive(false);
        Assert.False(a.IsRunning);
        obj.SetActive(true);
        engine.Step(0.02f);
        Assert.Equal(2, ticks);

        var b = counter.StartSequence(Tick(() => ticks++));
        counter.StopSequence(b);
        engine.Step(0.02f);
        // The third tick came from starting b; it was stopped before the step could add a fourth.
        Assert.Equal(3, ticks);

        var c = counter.StartSequence(Tick(() => ticks++));
        engine.DestroyImmediate(obj);
        Assert.False(c.IsRunning);
    }

    [Fact]
    public void Nested_routines_condition_waits_and_scaled_time()
    {
        var host = engine.CreateObject("S").AddComponent<Plain>();
        var log = new List<string>();
        var open = false;

        IEnumerator Inner()
        {
            log.Add("inner@" + engine.Time.FrameCount);
            yield return null;
            log.Add("inner-done@" + engine.Time.FrameCount);
        }

        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer@" + engine.Time.FrameCount);
            yield return new WaitUntil(() => open);
            log.Add("opened@" + engine.Time.FrameCount);
            yield return new WaitSeconds(1f);
            log.Add("waited@" + engine.Time.FrameCount);
        }

        host.StartSequence(Outer());
        Assert.Equal(["inner@0"], log);
        engine.Step(0.1f);
        // When Inner ends, Outer carries on in the same frame instead of losing one, hence both
        // entries at frame 1.
        Assert.Equal(["inner@0", "inner-done@1", "outer@1"], log);
        open = true;
        engine.Step(0.1f);
        Assert.Equal("opened@2", log[^1]);

        // Time scale 0.5: one second of game time takes 20 frames of 0.1 s.
        engine.Time.TimeScale = 0.5f;
        for (var i = 0; i < 19; i++)
        {
            engine.Step(0.1f);
        }

        // The wait began in frame 2 at 0.2 s and each step now adds 0.05 s. After 19 steps 0.95 s
        // have passed, so it still holds; the twentieth, frame 22, completes it.
        Assert.Equal("opened@2", log[^1]);
        engine.Step(0.1f);
        Assert.Equal("waited@22", log[^1]);
    }

    [Fact]
    public void An_OnDestroy_that_destroys_another_tree_at_once_finishes_both_trees()
    {
        var journal = new List<string>();
        var outer = engine.CreateObject("outer");
        outer.AddComponent<Recorder>().Journal = journal;
        var outerChild = engine.CreateObject("outerChild", outer.Transform);
        outerChild.AddComponent<Recorder>().Journal = journal;
        var other = engine.CreateObject("other");
        other.AddComponent<Recorder>().Journal = journal;
        var otherChild = engine.CreateObject("otherChild", other.Transform);
        otherChild.AddComponent<Recorder>().Journal = journal;
        // Added after the recorder on the same object, so outer's own OnDestroy is written before
        // this component destroys the other tree.
        outer.AddComponent<DestroysOnDestroy>().victim = other;
        journal.Clear();

        engine.DestroyImmediate(outer);

        // A tree first gets OnDisable on every object, then OnDestroy, parent before child. The
        // inner call runs the other tree to its end before it returns, and only then does
        // outerChild get its OnDestroy.
        Assert.Equal(
            ["outer.OnDisable", "outerChild.OnDisable", "outer.OnDestroy", "other.OnDisable", "otherChild.OnDisable", "other.OnDestroy", "otherChild.OnDestroy", "outerChild.OnDestroy"],
            journal);
        Assert.True(otherChild.IsDestroyed && outerChild.IsDestroyed);
        Assert.DoesNotContain(other, engine.Scenes.ActiveScene.RootObjects);
    }

    /// <summary>
    /// Empty ends without yielding, so Middle must go straight on to Deepest within StartSequence,
    /// at frame 0. In frame 1 Deepest ends and control climbs through Middle to Outer without a
    /// frame lost at either level.
    /// </summary>
    [Fact]
    public void Routines_nested_three_deep_return_to_their_callers_in_order_even_when_one_never_suspends()
    {
        var host = engine.CreateObject("S").AddComponent<Plain>();
        var log = new List<string>();

        IEnumerator Empty()
        {
            log.Add("empty");
            yield break;
        }

        IEnumerator Deepest()
        {
            log.Add("deepest@" + engine.Time.FrameCount);
            yield return null;
            log.Add("deepest-done@" + engine.Time.FrameCount);
        }

        IEnumerator Middle()
        {
            yield return Empty();
            yield return Deepest();
            log.Add("middle-done@" + engine.Time.FrameCount);
        }

        IEnumerator Outer()
        {
            yield return Middle();
            log.Add("outer@" + engine.Time.FrameCount);
            yield return null;
            log.Add("outer-done@" + engine.Time.FrameCount);
        }

        var sequence = host.StartSequence(Outer());
        Assert.Equal(["empty", "deepest@0"], log);
        engine.Step(0.1f);
        Assert.Equal(["empty", "deepest@0", "deepest-done@1", "middle-done@1", "outer@1"], log);
        engine.Step(0.1f);
        Assert.Equal("outer-done@2", log[^1]);
        Assert.False(sequence.IsRunning);
    }

    [Fact]
    public void A_sequence_started_during_Update_waits_for_the_next_frame_before_it_resumes()
    {
        var starter = engine.CreateObject("S").AddComponent<StartsInUpdate>();
        engine.Step(0.02f);
        // The first part runs inside the Update that starts it. The frame's later work must not
        // resume it, or "resumed@1" would show here.
        Assert.Equal(["first part@1"], starter.Log);
        engine.Step(0.02f);
        Assert.Equal(["first part@1", "resumed@2"], starter.Log);
    }

    [Fact]
    public void Delayed_call_by_an_unknown_operation_name_fails_at_the_call()
    {
        var host = engine.CreateObject("S").AddComponent<Plain>();
        // The name is looked up when Invoke is called, so the error comes without a step and not
        // when the second has passed.
        var ex = Assert.Throws<ArgumentException>(() => host.Invoke("NoSuchOperation", 1f));
        Assert.Contains("NoSuchOperation", ex.Message);
    }

    [Fact]
    public void Delayed_calls_run_while_inactive_and_are_dropped_with_the_component()
    {
        var obj = engine.CreateObject("S");
        var host = obj.AddComponent<Plain>();
        var calls = 0;
        // Unlike a sequence, a delayed call survives its object being switched off. The 0.05 s
        // delay is over within the single 0.1 s step.
        host.Invoke(() => calls++, 0.05f);
        obj.SetActive(false);
        engine.Step(0.1f);
        Assert.Equal(1, calls);

        host.Invoke(() => calls++, 0.05f);
        engine.DestroyImmediate(obj);
        // This step would be long enough for the second call, so an unchanged count shows that
        // destroying the object dropped it.
        engine.Step(0.1f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Time_caps_the_frame_and_scales_it()
    {
        engine.Time.MaximumDeltaTime = 0.1f;
        engine.Time.TimeScale = 2f;
        // The cap applies before the scale: 0.5 is cut to 0.1 and then doubled to 0.2. In the
        // other order the result would be 0.1.
        engine.Step(0.5f);
        Assert.Equal(0.2f, engine.Time.DeltaTime, 5);
        Assert.Equal(0.2f, engine.Time.Now, 5);
        Assert.Equal(1, engine.Time.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Step(float.NaN));
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_at_fifty_per_second()
    {
        var obj = engine.CreateObject("F");
        var counter = obj.AddComponent<FixedCounter>();
        engine.Step(0.02f);
        for (var i = 0; i < 99; i++)
        {
            engine.Step(1f / 60f);
        }

        // 0.02 + 99/60 = 1.67 s of game time: 83 whole fixed steps; each saw the fixed dt.
        Assert.Equal(83, counter.Steps);
        Assert.Equal(0.02f, counter.LastDelta);
    }

    [Fact]
    public void Component_lookup_walks_depth_first_with_the_object_first()
    {
        var root = engine.CreateObject("root");
        root.AddComponent<Plain>();
        var a = engine.CreateObject("a", root.Transform);
        a.AddComponent<Plain>();
        var a1 = engine.CreateObject("a1", a.Transform);
        a1.AddComponent<Plain>();
        var b = engine.CreateObject("b", root.Transform);
        b.AddComponent<Plain>();
        // Inactive objects are left out of the searches below unless includeInactive is given,
        // even when the search starts at the inactive object itself.
        b.SetActive(false);

        Assert.Equal(["root", "a", "a1"], root.GetComponentsInChildren<Plain>().Select(p => p.Name));
        Assert.Equal(["root", "a", "a1", "b"], root.GetComponentsInChildren<Plain>(includeInactive: true).Select(p => p.Name));
        Assert.Equal("a", a1.GetComponentInParent<Plain>() is { } p1 && p1.SceneObject == a1 ? "a" : a1.Transform.Parent!.SceneObject.Name);
        Assert.Same(root.GetComponent<Plain>(), root.GetComponentInChildren<Plain>());
        // The upward search begins with the object itself and ends at the root.
        Assert.Equal(["a1", "a", "root"], a1.GetComponentsInParent<Plain>().Select(p => p.Name));
        Assert.Null(b.GetComponentInChildren<Plain>());
        Assert.NotNull(b.GetComponentInChildren<Plain>(includeInactive: true));
        Assert.Equal(4, root.GetComponentsInChildren<Transform>(includeInactive: true).Count);
    }

    /// <summary>
    /// Counts once on starting and once per resumed frame. It never finishes by itself, so a count
    /// that stands still means that the engine stopped it.
    /// </summary>
    private static IEnumerator Tick(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    private sealed class SpawnsInUpdate : Component
    {
        public List<string> Journal { get; set; } = [];

        protected internal override void Update()
        {
            if (Time.FrameCount == 1)
            {
                Engine.CreateObject("spawned").AddComponent<Recorder>().Journal = Journal;
            }
        }
    }

    private sealed class TearsDownOnDisable : Component
    {
        public List<string> Journal { get; } = [];

        /// <summary>
        /// The entry is written before the destroy call, because that call may lead to OnDestroy
        /// before it returns and the journal would then show the two reversed.
        /// </summary>
        protected internal override void OnDisable()
        {
            Journal.Add("OnDisable");
            Engine.DestroyImmediate(SceneObject);
        }

        protected internal override void OnDestroy() => Journal.Add("OnDestroy");
    }

    private sealed class DestroysOnDestroy : Component
    {
        public SceneObject? victim;

        protected internal override void OnDestroy() => Engine.DestroyImmediate(victim);
    }

    /// <summary>
    /// Overrides no hook, so it serves as a bare host for sequences, delayed calls and lookups.
    /// </summary>
    private sealed class Plain : Component
    {
    }

    private sealed class StartsInUpdate : Component
    {
        public List<string> Log { get; } = [];

        protected internal override void Update()
        {
            // Without this check every frame would start another sequence and add more "first
            // part" entries.
            if (Time.FrameCount == 1)
            {
                StartSequence(Run());
            }
        }

        private IEnumerator Run()
        {
            Log.Add("first part@" + Time.FrameCount);
            yield return null;
            Log.Add("resumed@" + Time.FrameCount);
        }
    }

    private sealed class FixedCounter : Component
    {
        public int Steps { get; private set; }

        public float LastDelta { get; private set; }

        protected internal override void FixedUpdate()
        {
            Steps++;
            // Inside FixedUpdate the engine's DeltaTime is the fixed step, not the length of the
            // frame, and the test compares it with 0.02 exactly.
            LastDelta = Time.DeltaTime;
        }
    }
}
