using System.Numerics;
using Tracklayer.Engine.Input;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Platform;
using Tracklayer.Engine.Scenes;
using Tracklayer.Engine.Sequences;
using Tracklayer.Engine.Store;

namespace Tracklayer.Engine.Core;

/// <summary>
/// One engine instance: its clock, input, random generator, store, log, scenes and the component lifecycle. Two
/// engines can run side by side; static game code reaches the one that is stepping through <see cref="Current"/>.
/// </summary>
public sealed partial class GameEngine : IDisposable
{
    [ThreadStatic]
    private static GameEngine? current;

    private readonly List<Component?> updates = [];
    private readonly List<Component?> lateUpdates = [];
    private readonly List<Component?> fixedUpdates = [];
    private readonly List<Component> pendingStarts = [];

    // The components still inactive after a start pass, reused from frame to frame (the pass runs once per Step).
    private readonly List<Component> startsWaiting = [];
    private readonly List<SceneObject> destroyQueue = [];
    private readonly List<Action> destroyActions = [];
    private readonly List<Component> awakeQueue = [];
    private readonly List<IEngineSystem>[] systems = [[], [], [], []];
    private readonly Dictionary<Type, object> services = [];

    // Lists for gathering the components an activation change reaches. A pool, not one list: an OnEnable may switch
    // another object and come back here before the outer walk is done.
    private readonly Stack<List<Component>> componentLists = new();

    // The same for the objects a destroy reaches: an OnDestroy may destroy another object before the outer one is done.
    private readonly Stack<List<SceneObject>> objectLists = new();
    private int buildDepth;
    private int nextCreationIndex;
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
    /// The order is what game code relies on. Within a phase, creation order: the Update, LateUpdate and FixedUpdate
    /// passes walk the components in the order they were added, so one created earlier acts first in the frame and a
    /// later one sees what it did. Engine systems of one phase run in the order they were added.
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
    /// A component added during a pass waits for the next frame: it has not started, and each pass counts its list once.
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

            RunPendingStarts();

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

            ProcessDestroyQueue();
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

        // A build started while an outer pass is waking its components (an Awake that clones a template) wakes only
        // its own components before it returns, as a clone is expected to be awake once cloned.
        var firstQueued = awakeQueue.Count;
        buildDepth++;
        try
        {
            build();
        }
        finally
        {
            buildDepth--;
            if (buildDepth == 0)
            {
                WakeQueued(firstQueued);
            }

            current = previous;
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
        if (obj is null || obj.IsDestroyed || obj.PendingDestroy)
        {
            return;
        }

        obj.PendingDestroy = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Destroys an object and its children now: OnDisable, then OnDestroy, children after their parent.</summary>
    public void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        var subtree = objectLists.Count > 0 ? objectLists.Pop() : [];
        try
        {
            DestroySubtree(obj, subtree);
        }
        finally
        {
            subtree.Clear();
            objectLists.Push(subtree);
        }
    }

    private void DestroySubtree(SceneObject obj, List<SceneObject> subtree)
    {
        var wasActive = obj.ActiveInHierarchy;
        CollectSubtree(obj, subtree);
        foreach (var o in subtree)
        {
            o.IsDestroyed = true;
        }

        if (wasActive)
        {
            foreach (var o in subtree)
            {
                var components = o.ComponentList;
                for (var k = 0; k < components.Count; k++)
                {
                    var c = components[k];
                    if (c.enabledCalled)
                    {
                        c.enabledCalled = false;
                        CallOnDisable(c);
                    }
                }
            }
        }

        foreach (var o in subtree)
        {
            var components = o.ComponentList;
            for (var k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (c.awoken && c is not Transform)
                {
                    CallOnDestroy(c);
                }

                Retire(c);
            }
        }

        if (obj.Transform.Parent is null)
        {
            obj.Scene.RemoveRoot(obj);
        }
        else
        {
            obj.Transform.DetachForDestroy();
        }
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public void Destroy(Component component) => destroyActions.Add(() => DestroyComponentNow(component));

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

    internal void RegisterComponent(Component component)
    {
        if (TryHoldForStock(component))
        {
            return;
        }

        component.creationIndex = nextCreationIndex++;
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

        if (buildDepth > 0)
        {
            awakeQueue.Add(component);
        }
        else if (component.SceneObject.ActiveInHierarchy)
        {
            Wake(component);
        }
    }

    internal void RunEnable(Component component)
    {
        component.enabledCalled = true;
        try
        {
            component.OnEnable();
        }
        catch (Exception e) when (ContainsFaults)
        {
            ReportFault(component, nameof(Component.OnEnable), e);
        }

        if (!component.started && !component.destroyed)
        {
            pendingStarts.Add(component);
        }
    }

    internal void RunDisable(Component component)
    {
        if (!component.enabledCalled)
        {
            return;
        }

        component.enabledCalled = false;
        CallOnDisable(component);
    }

    internal void OnHierarchyActiveChanged(SceneObject root, bool active)
    {
        var components = componentLists.Count > 0 ? componentLists.Pop() : [];
        try
        {
            NotifyActiveChanged(root, active, components);
        }
        finally
        {
            components.Clear();
            componentLists.Push(components);
        }
    }

    private void NotifyActiveChanged(SceneObject root, bool active, List<Component> components)
    {
        CollectChangedComponents(root, components);
        foreach (var c in components)
        {
            if (c.destroyed || c.dormant || c is Transform)
            {
                continue;
            }

            if (active)
            {
                if (!c.SceneObject.ActiveInHierarchy)
                {
                    continue;
                }

                if (!c.awoken)
                {
                    if (buildDepth == 0 || !awakeQueue.Contains(c))
                    {
                        Wake(c);
                    }
                }
                else if (c.Enabled && !c.enabledCalled)
                {
                    RunEnable(c);
                }
            }
            else if (!c.SceneObject.ActiveInHierarchy)
            {
                Sequences.StopAll(c);
                RunDisable(c);
            }
        }
    }

    private void DestroyComponentNow(Component component)
    {
        if (component.destroyed || component is Transform)
        {
            return;
        }

        if (component.enabledCalled)
        {
            component.enabledCalled = false;
            CallOnDisable(component);
        }

        if (component.awoken)
        {
            CallOnDestroy(component);
        }

        Retire(component);
        component.SceneObject.RemoveComponent(component);
    }

    private void Wake(Component component)
    {
        if (component.awoken || component.destroyed)
        {
            return;
        }

        component.awoken = true;
        try
        {
            component.Awake();
        }
        catch (Exception e) when (ContainsFaults)
        {
            ReportFault(component, nameof(Component.Awake), e);
        }

        if (!component.destroyed && component.Enabled && component.SceneObject.ActiveInHierarchy && !component.enabledCalled)
        {
            RunEnable(component);
        }
    }

    private void WakeQueued(int from)
    {
        // Components added while waking (by an Awake) join the end of the queue and wake in this same pass.
        for (var i = from; i < awakeQueue.Count; i++)
        {
            var c = awakeQueue[i];
            if (!c.destroyed && c.SceneObject.ActiveInHierarchy)
            {
                Wake(c);
            }
        }

        awakeQueue.RemoveRange(from, awakeQueue.Count - from);
    }

    private void RunPendingStarts()
    {
        if (pendingStarts.Count == 0)
        {
            return;
        }

        // Starts may create objects whose components start in this same pass.
        var waiting = startsWaiting;
        waiting.Clear();
        for (var i = 0; i < pendingStarts.Count; i++)
        {
            var c = pendingStarts[i];
            if (c.destroyed || c.started)
            {
                continue;
            }

            if (!c.IsActiveAndEnabled)
            {
                waiting.Add(c);
                continue;
            }

            c.started = true;
            try
            {
                c.Start();
            }
            catch (Exception e) when (ContainsFaults)
            {
                ReportFault(c, nameof(Component.Start), e);
            }
        }

        pendingStarts.Clear();
        pendingStarts.AddRange(waiting);
        waiting.Clear();
    }

    // One loop per hook, so that the call in the loop is a plain virtual call. Components added during a pass have
    // not started, so they are skipped until the next frame; the count is taken once for the same reason.
    private void RunUpdates(List<Component?> list) => RunPass(list, UpdatePass, nameof(Component.Update));

    private void RunLateUpdates(List<Component?> list) => RunPass(list, LateUpdatePass, nameof(Component.LateUpdate));

    private void RunFixedUpdates(List<Component?> list) => RunPass(list, FixedUpdatePass, nameof(Component.FixedUpdate));

    /// <summary>
    /// Runs a per-frame pass; where faults are contained, a component that throws is logged and the pass goes on with
    /// the next one. The guard is around the whole pass rather than each call: a guard inside the loop keeps the loop's
    /// variables out of registers, so every frame would pay for it.
    /// </summary>
    private void RunPass(List<Component?> list, HookPass pass, string hook)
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
                if (list[at] is { } failed)
                {
                    ReportFault(failed, hook, e);
                }

                from = at + 1;
            }
        }
    }

    private static void UpdatePass(GameEngine engine, List<Component?> list, int from, int count)
    {
        for (var i = from; i < count; i++)
        {
            var c = list[i];
            if (c is not null && c.started && c.IsActiveAndEnabled)
            {
                engine.passCursor = i;
                c.Update();
            }
        }
    }

    private static void LateUpdatePass(GameEngine engine, List<Component?> list, int from, int count)
    {
        for (var i = from; i < count; i++)
        {
            var c = list[i];
            if (c is not null && c.started && c.IsActiveAndEnabled)
            {
                engine.passCursor = i;
                c.LateUpdate();
            }
        }
    }

    private static void FixedUpdatePass(GameEngine engine, List<Component?> list, int from, int count)
    {
        for (var i = from; i < count; i++)
        {
            var c = list[i];
            if (c is not null && c.started && c.IsActiveAndEnabled)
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

    private void CallOnDisable(Component component)
    {
        try
        {
            component.OnDisable();
        }
        catch (Exception e) when (ContainsFaults)
        {
            ReportFault(component, nameof(Component.OnDisable), e);
        }
    }

    private void CallOnDestroy(Component component)
    {
        try
        {
            component.OnDestroy();
        }
        catch (Exception e) when (ContainsFaults)
        {
            ReportFault(component, nameof(Component.OnDestroy), e);
        }
    }

    private void ProcessDestroyQueue()
    {
        // A destroy asked for by an OnDestroy joins the queue and is handled in this same pass.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var obj = destroyQueue[i];
            obj.PendingDestroy = false;
            DestroyImmediate(obj);
        }

        destroyQueue.Clear();

        for (var i = 0; i < destroyActions.Count; i++)
        {
            destroyActions[i]();
        }

        destroyActions.Clear();
    }

    private void Retire(Component component)
    {
        if (component.destroyed)
        {
            return;
        }

        component.destroyed = true;
        component.SceneObject.ForgetLastLookup();
        Sequences.StopAll(component);
        DelayedCalls.Cancel(component, null);
        if (component.ownsResources)
        {
            ReleaseOwned(component);
        }

        // The passes skip a destroyed component and the end of the frame sweeps it out of their lists, so a pass in
        // progress keeps its indices; looking for its slot here made a scene's teardown quadratic in its components.
        if (component.hooks != ComponentHooks.None)
        {
            holes++;
        }
    }

    private void CompactIfNeeded()
    {
        if (holes == 0)
        {
            return;
        }

        updates.RemoveAll(static c => c is null || c.destroyed);
        lateUpdates.RemoveAll(static c => c is null || c.destroyed);
        fixedUpdates.RemoveAll(static c => c is null || c.destroyed);
        holes = 0;
    }

    private static void CollectSubtree(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            CollectSubtree(children[i].SceneObject, into);
        }
    }

    private static void CollectChangedComponents(SceneObject obj, List<Component> into)
    {
        into.AddRange(obj.ComponentList);
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            // A child switched off on its own did not change with its parent.
            var child = children[i].SceneObject;
            if (child.ActiveSelf)
            {
                CollectChangedComponents(child, into);
            }
        }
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
