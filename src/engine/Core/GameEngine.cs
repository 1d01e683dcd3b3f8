using System.Numerics;
using Tracklayer.Engine.Input;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Platform;
using Tracklayer.Engine.Scenes;
using Tracklayer.Engine.Sequences;
using Tracklayer.Engine.Store;

namespace Tracklayer.Engine.Core;

/// <summary>
/// One engine instance: its clock, input, random generator, store, log, scenes, the frame loop and the component
/// lifecycle. Two engines can run side by side; static game code reaches the one that is stepping through
/// <see cref="Current"/>.
/// </summary>
public sealed partial class GameEngine : IDisposable
{
    [ThreadStatic]
    private static GameEngine? current;

    // The per-frame lists, in creation order: a component joins the lists of the hooks its type overrides when it is
    // added, and a destroyed one is swept out at the end of the frame.
    private readonly List<Component> updates = [];
    private readonly List<Component> lateUpdates = [];
    private readonly List<Component> fixedUpdates = [];
    private readonly List<IEngineSystem>[] systems = [[], [], [], []];
    private readonly Dictionary<Type, object> services = [];
    private int holes;
    private bool disposed;

    // Where a per-frame pass has got to: the component a contained fault came from.
    private int passCursor;

    public GameEngine(int seed = 0, IStore? store = null)
    {
        Time = new GameTime();
        Random = new EngineRandom(seed);
        Store = store ?? new MemoryStore();
        Scenes = new SceneRegistry(this);
        Sequences = new SequenceScheduler(Time);
        DelayedCalls = new DelayedCalls(Time);
        Templates = new TemplateRegistry();
        Lifecycle = new ComponentLifecycle(this);
    }

    /// <summary>The engine that is stepping or building on this thread, if any.</summary>
    public static GameEngine? Current => current;

    public GameTime Time { get; }

    public InputState Input { get; } = new();

    public EngineRandom Random { get; }

    public IStore Store { get; private set; }

    public EngineLog Log { get; } = new();

    public ScreenModel Screen { get; } = new();

    public AppModel App { get; } = new();

    public SceneRegistry Scenes { get; }

    public TemplateRegistry Templates { get; }

    public SequenceScheduler Sequences { get; }

    public DelayedCalls DelayedCalls { get; }

    internal ComponentLifecycle Lifecycle { get; }

    /// <summary>Makes this engine current on this thread until the returned scope is disposed.</summary>
    public CurrentScope MakeCurrent() => new(this);

    public void ReplaceStore(IStore store)
    {
        Store.Dispose();
        Store = store;
    }

    public void AddSystem(FramePhase phase, IEngineSystem system) => systems[(int)phase].Add(system);

    public void RemoveSystem(FramePhase phase, IEngineSystem system) => systems[(int)phase].Remove(system);

    /// <summary>The engine-wide service of type T, made by <paramref name="create"/> on first use.</summary>
    public T GetService<T>(Func<GameEngine, T> create)
        where T : class
    {
        if (!services.TryGetValue(typeof(T), out var service))
        {
            service = create(this);
            services.Add(typeof(T), service);
        }

        return (T)service;
    }

    public T? FindService<T>()
        where T : class => services.TryGetValue(typeof(T), out var service) ? (T)service : null;

    /// <summary>Creates an object at the root of the running scene.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    /// <summary>Advances one frame of <paramref name="dt"/> seconds of host time, with this engine current throughout.</summary>
    /// <remarks>
    /// <para>
    /// The order is what game code relies on, and within a phase the order is creation order: the FixedUpdate, Update
    /// and LateUpdate passes each walk their components in the order they were added (<c>AddComponent</c>), whatever
    /// the scene hierarchy looks like. A component created earlier acts first in the phase; one created later sees what
    /// the earlier one did in this frame, one created earlier sees last frame's. Engine systems of one phase run in the
    /// order they were added.
    /// </para>
    /// <list type="number">
    /// <item>Input: what the host reported since the last frame becomes this frame's input.</item>
    /// <item>Time: deltaTime = min(dt, MaximumDeltaTime) × TimeScale is added to the clock and to the fixed-step account.</item>
    /// <item>A background scene load that is done and may activate replaces the scene (old objects disabled and
    /// destroyed, the new scene built and awake).</item>
    /// <item>Start, for every awake, enabled component not started yet, in the order they were enabled; components a
    /// Start creates start in the same pass.</item>
    /// <item>For each whole fixed step the scaled time allows: FixedUpdate, then the <see cref="FramePhase.FixedStep"/>
    /// systems (rigid bodies, then trigger enters).</item>
    /// <item>The <see cref="FramePhase.BeforeUpdate"/> systems (pointer events, finished resource loads), then
    /// Update.</item>
    /// <item>Frame sequences resume in the order they were started, due delayed calls run in the order they were
    /// asked for, then the <see cref="FramePhase.AfterSequences"/> systems (animators).</item>
    /// <item>LateUpdate, then the <see cref="FramePhase.AfterLateUpdate"/> systems (particles, audio).</item>
    /// <item>Deferred destruction (objects, then single components, in the order asked); a scene load asked for
    /// during the frame replaces the scene, whose Start runs next frame; the store commits.</item>
    /// </list>
    /// <para>
    /// A component added during a pass waits for the next frame: it has not started, and each pass takes its count
    /// once. The host draws after the step. Awake, OnEnable, OnDisable and OnDestroy are not phases of the frame: they
    /// run inside the call that causes them (see <see cref="Component"/>).
    /// </para>
    /// </remarks>
    public void Step(float dt)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var previous = current;
        current = this;
        try
        {
            Input.BeginFrame();
            Time.Advance(dt);

            Scenes.ActivateBackgroundLoads();

            Lifecycle.RunStarts();

            while (Time.BeginFixedStep())
            {
                try
                {
                    RunFixedUpdates(fixedUpdates);
                    RunSystems(FramePhase.FixedStep);
                }
                finally
                {
                    Time.EndFixedStep();
                }
            }

            RunSystems(FramePhase.BeforeUpdate);
            RunUpdates(updates);

            Sequences.ResumeAll();
            DelayedCalls.RunDue();
            RunSystems(FramePhase.AfterSequences);

            RunLateUpdates(lateUpdates);
            RunSystems(FramePhase.AfterLateUpdate);

            Lifecycle.RunDestroys();
            Scenes.ApplyPendingLoad();
            CompactIfNeeded();
            Store.Commit();
        }
        finally
        {
            current = previous;
        }
    }

    /// <summary>Runs <paramref name="build"/> with this engine current; components made inside wake together at the end, in creation order.</summary>
    public void Build(Action build)
    {
        var previous = current;
        current = this;
        var firstQueued = Lifecycle.BeginBuild();
        try
        {
            build();
        }
        finally
        {
            try
            {
                Lifecycle.EndBuild(firstQueued);
            }
            finally
            {
                current = previous;
            }
        }
    }

    /// <summary>How many templates this engine has cloned: lets a benchmark tell a cloning frame from a plain one.</summary>
    public long InstantiatedCount { get; private set; }

    public SceneObject Instantiate(Template template) => Instantiate(template, null, null, null);

    public SceneObject Instantiate(Template template, Transform parent) => Instantiate(template, null, null, parent);

    /// <summary>Clones a template with its root at a world position and rotation, optionally under a parent.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(template, (Vector3?)position, rotation, parent);

    public SceneObject Instantiate(string templateName, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(Templates.Get(templateName), position, rotation, parent);

    /// <summary>Marks an object and its children for destruction at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is not null)
        {
            Lifecycle.Destroy(obj);
        }
    }

    /// <summary>Destroys an object and its children now: OnDisable, then OnDestroy, children after their parent.</summary>
    public void DestroyImmediate(SceneObject? obj)
    {
        if (obj is not null)
        {
            Lifecycle.DestroyImmediate(obj);
        }
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public void Destroy(Component component) => Lifecycle.Destroy(component);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Scenes.DisposeScopes();
        Store.Commit();
        Store.Dispose();
    }

    /// <summary>Lists a component just attached to its object for the per-frame hooks its type overrides, then lets it begin its life.</summary>
    internal void RegisterComponent(Component component)
    {
        if (TryHoldForStock(component))
        {
            return;
        }

        component.hooks = ComponentHookCache.For(component.GetType());
        if ((component.hooks & ComponentHooks.Update) != 0)
        {
            updates.Add(component);
        }

        if ((component.hooks & ComponentHooks.LateUpdate) != 0)
        {
            lateUpdates.Add(component);
        }

        if ((component.hooks & ComponentHooks.FixedUpdate) != 0)
        {
            fixedUpdates.Add(component);
        }

        Lifecycle.Added(component);
    }

    /// <summary>Notes a destroyed component for the sweep of the per-frame lists at the end of the frame.</summary>
    internal void Unlist(Component component)
    {
        // The passes skip a destroyed component and the end of the frame sweeps it out of their lists, so a pass in
        // progress keeps its indices; looking for its slot here made a scene's teardown quadratic in its components.
        if (component.hooks != ComponentHooks.None)
        {
            holes++;
        }
    }

    // One loop per hook, so that the call in the loop is a plain virtual call. A component added during a pass has
    // not started, so it is skipped until the next frame; the count is taken once for the same reason.
    private void RunUpdates(List<Component> list) => RunPass(list, UpdatePass, nameof(Component.Update));

    private void RunLateUpdates(List<Component> list) => RunPass(list, LateUpdatePass, nameof(Component.LateUpdate));

    private void RunFixedUpdates(List<Component> list) => RunPass(list, FixedUpdatePass, nameof(Component.FixedUpdate));

    /// <summary>
    /// Runs a per-frame pass; where faults are contained, a component that throws is logged and the pass goes on with
    /// the next one. The guard is around the whole pass rather than each call: a guard inside the loop keeps the loop's
    /// variables out of registers, so every frame would pay for it.
    /// </summary>
    private void RunPass(List<Component> list, HookPass pass, string hook)
    {
        var count = list.Count;
        var from = 0;
        while (true)
        {
            try
            {
                pass(this, list, from, count);
                return;
            }
            catch (Exception e) when (ContainsFaults)
            {
                var at = passCursor;
                ReportFault(list[at], hook, e);
                from = at + 1;
            }
        }
    }

    // Started is the one state in which the per-frame hooks run: started, switched on, on an active object, not
    // destroyed.
    private static void UpdatePass(GameEngine engine, List<Component> list, int from, int count)
    {
        for (var i = from; i < count; i++)
        {
            var c = list[i];
            if (c.state == ComponentState.Started)
            {
                engine.passCursor = i;
                c.Update();
            }
        }
    }

    private static void LateUpdatePass(GameEngine engine, List<Component> list, int from, int count)
    {
        for (var i = from; i < count; i++)
        {
            var c = list[i];
            if (c.state == ComponentState.Started)
            {
                engine.passCursor = i;
                c.LateUpdate();
            }
        }
    }

    private static void FixedUpdatePass(GameEngine engine, List<Component> list, int from, int count)
    {
        for (var i = from; i < count; i++)
        {
            var c = list[i];
            if (c.state == ComponentState.Started)
            {
                engine.passCursor = i;
                c.FixedUpdate();
            }
        }
    }

    private void RunSystems(FramePhase phase)
    {
        var list = systems[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            list[i].Run(this);
        }
    }

    private void CompactIfNeeded()
    {
        if (holes == 0)
        {
            return;
        }

        updates.RemoveAll(static c => c.IsDestroyed);
        lateUpdates.RemoveAll(static c => c.IsDestroyed);
        fixedUpdates.RemoveAll(static c => c.IsDestroyed);
        holes = 0;
    }

    /// <summary>Keeps an engine current on the thread for the life of a using block.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly GameEngine? previous;

        internal CurrentScope(GameEngine engine)
        {
            previous = current;
            current = engine;
        }

        public void Dispose() => current = previous;
    }
}
