/*
 * Pins down when scenes switch and when their objects wake, start and die. Scenes are registered
 * as builders under a name and loaded immediately, at the end of the frame, or in the background
 * over simulated time. Marker components write to one shared journal, whose order is the main
 * evidence; tests clear it to look at a single frame. Further tests cover unknown names, objects
 * kept across loads, and template clones, including one made inside an Awake.
 */
using System.Collections;
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Scenes;
using Tracklayer.Engine.Sequences;

namespace Tracklayer.Engine.Tests.Scenes;

public sealed class SceneLoadTests : IDisposable
{
    private readonly GameEngine engine = new();
    private readonly List<string> journal = [];

    public SceneLoadTests()
    {
        // The journal is assigned after AddComponent and still receives the Awake entry, since
        // objects made in a scene builder wake only after the builder returns. The same holds for
        // the game scene.
        engine.Scenes.Register("Loader", _ => new SceneObject("loader").AddComponent<Marker>().Journal = journal);
        engine.Scenes.Register("Game", _ => new SceneObject("game").AddComponent<Marker>().Journal = journal);
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Synchronous_load_replaces_the_scene_at_the_end_of_the_frame_and_starts_it_next_frame()
    {
        engine.Scenes.LoadImmediately("Loader");
        // Lets the loader pass its Awake and Start, so that only its Update and its end appear in
        // the frame under test.
        engine.Step(0.1f);
        journal.Clear();

        var loader = engine.CreateObject("asks");
        loader.AddComponent<LoadOnUpdate>();
        engine.Step(0.1f);
        Assert.Equal("Game", engine.Scenes.ActiveScene.Name);
        // The loader still gets its Update in the frame that asks. The old scene is then destroyed
        // before the new one wakes, and game.Start is missing because it waits for the next frame.
        Assert.Equal(["loader.Update", "loader.OnDestroy", "game.Awake"], journal);
        Assert.False(loader.IsAlive());

        journal.Clear();
        engine.Step(0.1f);
        Assert.Equal(["game.Start", "game.Update"], journal);
    }

    [Fact]
    public void Background_load_held_for_three_seconds_activates_when_released()
    {
        engine.Scenes.LoadImmediately("Loader");
        var holder = engine.CreateObject("holder").AddComponent<HoldLoad>();
        engine.Step(0.1f);
        // Set already: Start ran in the first Step, and StartSequence runs the routine up to its
        // first yield at once.
        var operation = holder.Operation!;

        // The wait began in the first Step; 29 more steps of 0.1 bring it to about 2.9 of its 3
        // seconds.
        for (var i = 0; i < 29; i++)
        {
            engine.Step(0.1f);
        }

        // Loaded but held: still on the loader.
        Assert.Equal("Loader", engine.Scenes.ActiveScene.Name);
        // Progress rests at 0.9 while activation is held and reaches 1 only with the switch.
        Assert.Equal(0.9f, operation.Progress);
        Assert.False(operation.IsDone);

        // This step completes the 3 seconds. The routine releases the load, but the scene stays
        // the same until the next frame.
        engine.Step(0.1f);
        Assert.True(holder.Released);
        Assert.Equal("Loader", engine.Scenes.ActiveScene.Name);

        // Released in step 6 of that frame; the switch happens in step 2 of the next, and Start runs at once.
        journal.Clear();
        engine.Step(0.1f);
        Assert.Equal("Game", engine.Scenes.ActiveScene.Name);
        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
        // Unlike the load at the end of a frame, this switch comes before the updates, so the new
        // scene wakes, starts and updates within one frame.
        Assert.Equal(["loader.OnDestroy", "game.Awake", "game.Start", "game.Update"], journal);
    }

    [Fact]
    public void Background_load_longer_than_the_hold_activates_when_loading_ends()
    {
        // The load lasts as long as the stepped time says: nine steps of 0.1 reach 0.9 and stay on
        // the loader, the tenth reaches 1 and switches. Nothing holds activation here, so no
        // release is needed.
        engine.Scenes.BackgroundLoadSeconds = 1f;
        engine.Scenes.LoadImmediately("Loader");
        var operation = engine.Scenes.LoadSceneAsync("Game");
        for (var i = 0; i < 9; i++)
        {
            engine.Step(0.1f);
        }

        Assert.Equal("Loader", engine.Scenes.ActiveScene.Name);
        engine.Step(0.1f);
        Assert.Equal("Game", engine.Scenes.ActiveScene.Name);
        Assert.True(operation.IsDone);
    }

    [Fact]
    public void Unknown_scene_name_logs_an_error_and_keeps_the_scene()
    {
        var capture = new CaptureLogSink();
        engine.Log.AddSink(capture);
        engine.Scenes.LoadImmediately("Loader");
        engine.Scenes.LoadScene("Nowhere");
        var operation = engine.Scenes.LoadSceneAsync("Nowhere");
        engine.Step(0.1f);
        engine.Step(0.1f);
        Assert.Equal("Loader", engine.Scenes.ActiveScene.Name);
        // The caller gets an operation even for an unknown name, so code that waits on IsDone
        // would not proceed.
        Assert.False(operation.IsDone);
        // One error from LoadScene and one from LoadSceneAsync.
        Assert.Equal(2, capture.Messages(LogLevel.Error).Count(m => m.Contains("'Nowhere'")));
    }

    [Fact]
    public void Objects_kept_alive_survive_loads()
    {
        engine.Scenes.LoadImmediately("Loader");
        var keeper = engine.CreateObject("keeper");
        var child = engine.CreateObject("child", keeper.Transform);
        // Called on the child, yet the parent survives too: the whole tree under the root moves to
        // the keep-alive scene.
        engine.Scenes.DontDestroyOnLoad(child);
        engine.Scenes.LoadImmediately("Game");
        Assert.True(keeper.IsAlive());
        Assert.True(child.IsAlive());
        Assert.Same(engine.Scenes.KeepAliveScene, child.Scene);
    }

    [Fact]
    public void Template_clones_wake_together_at_a_pose_under_a_parent()
    {
        var template = engine.Templates.Register("pair", e =>
        {
            var root = e.CreateObject("pair");
            var a = root.AddComponent<Marker>();
            a.Journal = journal;
            var child = e.CreateObject("inner", root.Transform);
            child.Transform.LocalPosition = new Vector3(0, 0, 1);
            return root;
        });

        var parent = engine.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var clone = engine.Instantiate(template, new Vector3(1, 2, 3), EngineMath.Euler(0, 90, 0), parent.Transform);
        Assert.Same(parent.Transform, clone.Transform.Parent);
        // The position given is in world space. Were it taken as local to the parent at x = 10,
        // the clone would stand at (11, 2, 3).
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), clone.Transform.Position) < 1e-4f);
        // A turn of 90 degrees about Y carries the child's local offset (0, 0, 1) to (1, 0, 0);
        // added to (1, 2, 3) that gives (2, 2, 3). The tolerance absorbs the rounding of the
        // rotation.
        Assert.True(Vector3.Distance(new Vector3(2, 2, 3), clone.Transform.GetChild(0).Position) < 1e-4f);

        // The journal was set before the build ended, so Awake saw it.
        Assert.Equal(["pair.Awake"], journal);
        Assert.NotSame(clone, engine.Instantiate(template));
    }

    [Fact]
    public void A_clone_made_by_an_Awake_is_awake_when_the_clone_returns()
    {
        var template = engine.Templates.Register("level", e =>
        {
            var root = e.CreateObject("level");
            root.AddComponent<Marker>().Journal = journal;
            return root;
        });
        engine.Scenes.Register("WithManager", _ =>
        {
            new SceneObject("manager").AddComponent<CloneOnAwake>().Setup(template, journal);
            new SceneObject("other").AddComponent<Marker>().Journal = journal;
        });

        engine.Scenes.LoadImmediately("WithManager");
        // The clone wakes inside the manager's Awake, not queued behind "other", which was built
        // earlier. A manager can therefore rely on its clone as soon as Instantiate returns.
        Assert.Equal(["manager.Awake.begin", "level.Awake", "manager.Awake.end", "other.Awake"], journal);
    }

    private sealed class CloneOnAwake : Component
    {
        private Template? template;
        private List<string> journal = [];

        /// <summary>
        /// Must run before Awake, which uses the template without a null check. Calling it inside
        /// the scene builder ensures that.
        /// </summary>
        public void Setup(Template t, List<string> j)
        {
            template = t;
            journal = j;
        }

        protected internal override void Awake()
        {
            journal.Add("manager.Awake.begin");
            Engine.Instantiate(template!);
            journal.Add("manager.Awake.end");
        }
    }

    public sealed class Marker : Component
    {
        public List<string> Journal { get; set; } = [];

        protected internal override void Awake() => Journal.Add($"{Name}.Awake");

        protected internal override void Start() => Journal.Add($"{Name}.Start");

        protected internal override void Update() => Journal.Add($"{Name}.Update");

        protected internal override void OnDestroy() => Journal.Add($"{Name}.OnDestroy");
    }

    private sealed class LoadOnUpdate : Component
    {
        protected internal override void Update() => Engine.Scenes.LoadScene("Game");
    }

    /// <summary>
    /// Holds a background load for three seconds. It lives in the scene being replaced, so the test
    /// keeps its own reference to the operation and reads that after the switch.
    /// </summary>
    private sealed class HoldLoad : Component
    {
        public SceneLoadOperation? Operation { get; private set; }

        public bool Released { get; private set; }

        protected internal override void Start() => StartSequence(Run());

        private IEnumerator Run()
        {
            Operation = Engine.Scenes.LoadSceneAsync("Game");
            // Turned off before the first yield, so the load has no frame in which it could
            // activate unheld.
            Operation.AllowActivation = false;
            yield return new WaitSeconds(3f);
            Operation.AllowActivation = true;
            // Lets the test see the frame of the release apart from the later frame of the switch.
            Released = true;
        }
    }
}
