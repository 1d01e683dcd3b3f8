/*
 * Checks that clones built ahead of need behave like fresh ones and cost no allocation when taken.
 * Prepare fills a stock for a template, Instantiate takes from it and builds when it is empty, and
 * PreparedCount tells what is left. Probes write their life-cycle calls to a shared journal, so a
 * whole play is compared as one ordered list. The same idea is tested for routines, with
 * RoutineStock and reserved sequences.
 */
using System.Collections;
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Scenes;
using Tracklayer.Engine.Sequences;

namespace Tracklayer.Engine.Tests.Scenes;

public sealed class CloneStockTests : IDisposable
{
    private readonly GameEngine engine = new();
    private readonly List<string> journal = [];

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The same play with and without clones built ahead: an object made after the stock and before the clone, a
    /// clone with a hidden child, and frames before and after. Everything the components see must be the same.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clone_built_ahead_lives_the_life_of_a_fresh_one(bool prepared)
    {
        var template = Register();
        engine.Scenes.Register("Play", _ => { });
        // The scene has to be active before Prepare, because a stock is dropped when its scene is
        // replaced.
        engine.Scenes.LoadImmediately("Play");
        if (prepared)
        {
            engine.Prepare(template, 2);
            Assert.Equal(2, engine.PreparedCount(template));

            // Dormant: nothing of it is in the scene or has woken.
            Assert.Empty(engine.Scenes.ActiveScene.RootObjects);
            Assert.Empty(journal);
        }

        // The probe brings its journal along, since AddComponent runs Awake at once and a journal
        // assigned afterwards would miss that entry.
        engine.CreateObject("early").AddComponent(new Probe { Journal = journal });
        engine.Step(0.1f);
        var first = engine.Instantiate(template, new Vector3(1f, 2f, 3f), Quaternion.Identity);
        // Marks the return from Instantiate: Awake and OnEnable fall before it, Start waits for
        // the next Step.
        journal.Add("-- cloned");
        engine.Step(0.1f);
        var second = engine.Instantiate(template);
        // The child was inactive when built, so this is its first activation and its Awake runs
        // only now.
        second.Transform.GetChild(0).SceneObject.SetActive(true);
        engine.Step(0.1f);

        // In the last frame both Starts come before all Updates. "early" still updates ahead of
        // the clones, though in the prepared run they were built before it: order follows entry
        // into the scene, not construction.
        Assert.Equal(
        [
            "early.Awake", "early.OnEnable", "early.Start", "early.Update",
            "clone.Awake", "clone.OnEnable", "-- cloned",
            "clone.Start", "early.Update", "clone.Update",
            "clone.Awake", "clone.OnEnable", "hidden.Awake", "hidden.OnEnable",
            "clone.Start", "hidden.Start", "early.Update", "clone.Update", "clone.Update", "hidden.Update",
        ],
            journal);
        Assert.NotSame(first, second);
        Assert.Equal(new Vector3(1f, 2f, 3f), first.Transform.Position);
        Assert.Same(engine.Scenes.ActiveScene, first.Scene);
        Assert.Same(engine.Scenes.ActiveScene, second.Transform.GetChild(0).SceneObject.Scene);
        Assert.Equal(["early", "clone", "clone"], engine.Scenes.ActiveScene.RootObjects.Select(o => o.Name));
        // Two prepared and two taken leave 0; in the unprepared run the count was 0 all along.
        Assert.Equal(0, engine.PreparedCount(template));
    }

    [Fact]
    public void An_empty_stock_builds_and_a_stock_goes_with_its_scene()
    {
        var builds = 0;
        var template = engine.Templates.Register("counted", e =>
        {
            builds++;
            return e.CreateObject("counted");
        });
        engine.Scenes.Register("A", _ => { });
        engine.Scenes.Register("B", _ => { });
        engine.Scenes.LoadImmediately("A");
        engine.Prepare(template, 1);
        engine.Instantiate(template);
        engine.Instantiate(template);
        // One build for the stock and one by the second Instantiate, which found the stock empty.
        Assert.Equal(2, builds);

        engine.Prepare(template, 3);
        engine.Scenes.LoadImmediately("B");
        Assert.Equal(0, engine.PreparedCount(template));
        engine.Instantiate(template);
        // Two builds so far, three for the stock that was lost with scene A, and one fresh build
        // in B: 2 + 3 + 1 = 6.
        Assert.Equal(6, builds);
    }

    [Fact]
    public void Taking_a_clone_built_ahead_allocates_nothing()
    {
        var template = engine.Templates.Register("quiet", e =>
        {
            var root = e.CreateObject("quiet");
            root.AddComponent<Tally>();
            e.CreateObject("child", root.Transform).AddComponent<Tally>();
            return root;
        });
        engine.Scenes.Register("Play", _ => { });
        engine.Scenes.LoadImmediately("Play");
        engine.Prepare(template, 40);

        // The first clone pays for what the runtime sets up on first use; the rest must be free. One a frame, as a
        // ride lays them.
        engine.Instantiate(template);
        engine.Step(0.1f);
        long allocated = 0;
        SceneObject? last = null;
        for (var i = 0; i < 32; i++)
        {
            // The counter is read right around Instantiate, so whatever Step allocates stays out
            // of the sum.
            var before = GC.GetAllocatedBytesForCurrentThread();
            last = engine.Instantiate(template, new Vector3(i, 0f, 0f), Quaternion.Identity);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            engine.Step(0.1f);
        }

        Assert.Equal(0, allocated);
        // Shows that the free clone was really woken, not just handed over asleep.
        Assert.True(last!.GetComponent<Tally>()!.Awoken);
        // 40 prepared, less 1 for the warm-up and 32 in the loop, leaves 7.
        Assert.Equal(7, engine.PreparedCount(template));
    }

    [Fact]
    public void A_routine_made_ahead_runs_from_its_start_and_a_reserved_sequence_is_handed_out_once()
    {
        var owner = engine.CreateObject("owner").AddComponent(new Probe { Journal = journal });
        var counter = 0;
        // An iterator's body does not run when it is created, only at its first advance. The value
        // of counter in the journal therefore tells when the body began.
        IEnumerator Count()
        {
            journal.Add($"run {counter}");
            yield return null;
        }

        var stock = new RoutineStock(Count, 1);
        engine.Sequences.Reserve(2);
        // Changed after the stock was filled. A routine that had started early would have written
        // "run 0".
        counter = 7;
        var a = owner.StartSequence(stock.Take());
        // The stock held one routine, so this second Take must make its own from Count.
        var b = owner.StartSequence(stock.Take());
        Assert.Equal(["owner.Awake", "owner.OnEnable", "run 7", "run 7"], journal);
        Assert.NotSame(a, b);
        Assert.Same(owner, a.Owner);
        Assert.Equal(0, stock.Count);
    }

    // A root with a probe and a hidden child with one of its own.
    private Template Register() => engine.Templates.Register("clone", e =>
    {
        var root = e.CreateObject("clone");
        // Assigning the journal after AddComponent works here because components added during a
        // template build wake only when the build has ended.
        root.AddComponent<Probe>().Journal = journal;
        var hidden = e.CreateObject("hidden", root.Transform);
        hidden.AddComponent<Probe>().Journal = journal;
        hidden.SetActive(false);
        return root;
    });

    /// <summary>
    /// Stands in for Probe where allocations are counted, because Probe's interpolated strings
    /// would allocate on every call.
    /// </summary>
    private sealed class Tally : Component
    {
        public bool Awoken { get; private set; }

        protected internal override void Awake() => Awoken = true;

        protected internal override void Update()
        {
        }
    }

    private sealed class Probe : Component
    {
        public List<string> Journal { get; set; } = [];

        protected internal override void Awake() => Journal.Add($"{Name}.Awake");

        protected internal override void OnEnable() => Journal.Add($"{Name}.OnEnable");

        protected internal override void Start() => Journal.Add($"{Name}.Start");

        protected internal override void Update() => Journal.Add($"{Name}.Update");
    }
}
