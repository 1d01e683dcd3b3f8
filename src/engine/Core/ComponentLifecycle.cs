namespace Tracklayer.Engine.Core;

/// <summary>Where a component is in its life; the engine's <see cref="ComponentLifecycle"/> alone moves it on.</summary>
/// <remarks>
/// <code>
///   Created ──┐               OnEnable               Start
///             ├─ Awake ─► Awoken ──────► Enabled ─────────► Started
///   Building ─┘             ▲              │                 │  ▲
///                           └── OnDisable ─┘       OnDisable │  │ OnEnable
///                                                            ▼  │
///                                                          Disabled
///   any ─► Destroyed   (OnDisable first if Enabled or Started; OnDestroy unless it never woke)
///   Dormant ─► Building  (a clone built ahead, when it is taken)
/// </code>
/// See docs/architecture.md for what moves it along each arrow. The order of the members matters: the range checks
/// below read it, and the default, Created, is what a component is before anything has happened to it.
/// </remarks>
internal enum ComponentState : byte
{
    /// <summary>Added outside a build to an inactive object (or left behind by its build): Awake waits for the object to become active.</summary>
    Created,

    /// <summary>Added inside a scene build or template clone: Awake waits for the end of that build.</summary>
    Building,

    /// <summary>Awake has run; switched off, by itself or through its object, and never started.</summary>
    Awoken,

    /// <summary>OnEnable has run; Start waits for the frame's start pass.</summary>
    Enabled,

    /// <summary>Start has run and OnEnable is in force: the per-frame hooks run.</summary>
    Started,

    /// <summary>Started once, then switched off: the per-frame hooks wait for the next OnEnable.</summary>
    Disabled,

    Destroyed,

    /// <summary>Made ahead in a clone stock: unknown to the frame loop and the lifecycle until its clone is taken.</summary>
    Dormant,
}

/// <summary>
/// The component lifecycle of one engine: every change of a component's <see cref="ComponentState"/>, with the queues
/// that hold a component between two of them (waiting for its build to end, for the start pass, for the end of the
/// frame to be destroyed).
/// </summary>
/// <remarks>
/// The frame loop (<see cref="GameEngine.Step"/>) owns the per-frame passes and only asks this type to run the start
/// pass and the deferred destruction at their points of the frame. Everything else arrives from outside the frame loop:
/// a component added, switched on or off, its object switched or re-parented, an object or component destroyed.
/// </remarks>
internal sealed class ComponentLifecycle
{
    private readonly GameEngine engine;

    // The components made inside the build in progress, in creation order; a nested build appends after its outer one.
    private readonly List<Component> awakeQueue = [];

    // Every component that entered Enabled since the last start pass, in that order. One switched off and on again
    // before it starts is in twice; the pass skips the second, so it keeps the place of its first OnEnable.
    private readonly List<Component> pendingStarts = [];

    // The components still switched off after a start pass, reused from frame to frame.
    private readonly List<Component> startsWaiting = [];
    private readonly List<SceneObject> objectsToDestroy = [];
    private readonly List<Component> componentsToDestroy = [];

    // Lists for gathering the components an activation change reaches. A pool, not one list: an OnEnable may switch
    // another object and come back here before the outer walk is done.
    private readonly Stack<List<Component>> componentLists = new();

    // The same for the objects a destroy reaches: an OnDestroy may destroy another object before the outer one is done.
    private readonly Stack<List<SceneObject>> objectLists = new();
    private int buildDepth;

    public ComponentLifecycle(GameEngine engine) => this.engine = engine;

    private enum Callback
    {
        Awake,
        OnEnable,
        Start,
        OnDisable,
        OnDestroy,
    }

    /// <summary>Awake has run and the component is not destroyed.</summary>
    public static bool HasWoken(ComponentState state) => state is >= ComponentState.Awoken and <= ComponentState.Disabled;

    /// <summary>OnEnable is in force: the last of OnEnable and OnDisable it received was OnEnable.</summary>
    public static bool IsOn(ComponentState state) => state is ComponentState.Enabled or ComponentState.Started;

    /// <summary>Opens a scene build or template clone; returns where its components begin in the awake queue.</summary>
    public int BeginBuild()
    {
        buildDepth++;
        return awakeQueue.Count;
    }

    /// <summary>
    /// Closes a build. The outermost wakes its components in creation order: each runs Awake, then OnEnable if it is
    /// enabled. A build opened by an Awake of that pass is outermost too, so a clone made in an Awake is awake when
    /// the clone returns, while the components queued after it wait for their own turn.
    /// </summary>
    public void EndBuild(int firstQueued)
    {
        buildDepth--;
        if (buildDepth > 0)
        {
            return;
        }

        try
        {
            for (var i = firstQueued; i < awakeQueue.Count; i++)
            {
                var c = awakeQueue[i];
                if (c.state != ComponentState.Building)
                {
                    continue;
                }

                if (c.SceneObject.ActiveInHierarchy)
                {
                    Wake(c);
                }
                else
                {
                    c.state = ComponentState.Created;
                }
            }
        }
        finally
        {
            awakeQueue.RemoveRange(firstQueued, awakeQueue.Count - firstQueued);
        }
    }

    /// <summary>A component was attached to its object (after the frame loop listed it for its hooks).</summary>
    public void Added(Component component)
    {
        if (buildDepth > 0)
        {
            component.state = ComponentState.Building;
            awakeQueue.Add(component);
        }
        else if (component.SceneObject.ActiveInHierarchy)
        {
            Wake(component);
        }
    }

    /// <summary>The component's own enabled flag changed.</summary>
    public void EnabledChanged(Component component)
    {
        if (!HasWoken(component.state) || !component.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (component.Enabled)
        {
            Enable(component);
        }
        else
        {
            Disable(component);
        }
    }

    /// <summary>
    /// <paramref name="root"/> became active or inactive in the hierarchy (switched, or re-parented). The components
    /// of the objects that changed with it are gathered first and then told in that order, parents first; each is
    /// checked again when its turn comes, as an earlier one's callback may have switched things back.
    /// </summary>
    public void ActiveChanged(SceneObject root, bool active)
    {
        var components = componentLists.Count > 0 ? componentLists.Pop() : [];
        try
        {
            CollectChangedComponents(root, components);
            foreach (var c in components)
            {
                if (c.state is ComponentState.Destroyed or ComponentState.Dormant || c is Transform)
                {
                    continue;
                }

                if (active)
                {
                    if (c.SceneObject.ActiveInHierarchy)
                    {
                        SwitchedOn(c);
                    }
                }
                else if (!c.SceneObject.ActiveInHierarchy)
                {
                    engine.Sequences.StopAll(c);
                    Disable(c);
                }
            }
        }
        finally
        {
            components.Clear();
            componentLists.Push(components);
        }
    }

    /// <summary>
    /// The start pass: Start for every component enabled and not started, in the order they were enabled. Components a
    /// Start creates and enables join the end of the list and start in this same pass; those switched off before their
    /// turn wait for a later pass.
    /// </summary>
    public void RunStarts()
    {
        if (pendingStarts.Count == 0)
        {
            return;
        }

        var waiting = startsWaiting;
        for (var i = 0; i < pendingStarts.Count; i++)
        {
            var c = pendingStarts[i];
            if (c.state == ComponentState.Awoken)
            {
                waiting.Add(c);
            }
            else if (c.state == ComponentState.Enabled)
            {
                c.state = ComponentState.Started;
                Call(c, Callback.Start);
            }
        }

        pendingStarts.Clear();
        pendingStarts.AddRange(waiting);
        waiting.Clear();
    }

    /// <summary>Marks an object and its children for destruction at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.PendingDestroy)
        {
            return;
        }

        obj.PendingDestroy = true;
        objectsToDestroy.Add(obj);
    }

    public void Destroy(Component component) => componentsToDestroy.Add(component);

    /// <summary>
    /// The end of the frame: the objects marked, then the single components, each in the order asked. A destroy asked
    /// for by an OnDestroy on the way joins its queue and is done in this same pass.
    /// </summary>
    public void RunDestroys()
    {
        for (var i = 0; i < objectsToDestroy.Count; i++)
        {
            var obj = objectsToDestroy[i];
            obj.PendingDestroy = false;
            DestroyImmediate(obj);
        }

        objectsToDestroy.Clear();

        for (var i = 0; i < componentsToDestroy.Count; i++)
        {
            DestroyNow(componentsToDestroy[i]);
        }

        componentsToDestroy.Clear();
    }

    /// <summary>
    /// Destroys an object and its children now. If it was active, every component that is on gets OnDisable, parents
    /// first; then every component that woke gets OnDestroy, parents first, and all of them end.
    /// </summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        var subtree = objectLists.Count > 0 ? objectLists.Pop() : [];
        try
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
                        Disable(components[k]);
                    }
                }
            }

            foreach (var o in subtree)
            {
                var components = o.ComponentList;
                for (var k = 0; k < components.Count; k++)
                {
                    End(components[k]);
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
        finally
        {
            subtree.Clear();
            objectLists.Push(subtree);
        }
    }

    private void DestroyNow(Component component)
    {
        if (component.state == ComponentState.Destroyed || component is Transform)
        {
            return;
        }

        Disable(component);
        End(component);
        component.SceneObject.RemoveComponent(component);
    }

    /// <summary>OnDestroy if it woke (an OnDisable just before may already have destroyed it), then the component is gone.</summary>
    private void End(Component component)
    {
        if (HasWoken(component.state) && component is not Transform)
        {
            Call(component, Callback.OnDestroy);
        }

        if (component.state == ComponentState.Destroyed)
        {
            return;
        }

        component.state = ComponentState.Destroyed;
        component.SceneObject.ForgetLastLookup();
        engine.Sequences.StopAll(component);
        engine.DelayedCalls.Cancel(component, null);
        if (component.ownsResources)
        {
            engine.ReleaseOwned(component);
        }

        engine.Unlist(component);
    }

    /// <summary>Its object has just become active in the hierarchy.</summary>
    private void SwitchedOn(Component c)
    {
        switch (c.state)
        {
            case ComponentState.Created:
                Wake(c);
                break;
            case ComponentState.Building when buildDepth == 0:
                // Queued by the build whose wake pass is running, switched on by an earlier component's Awake.
                Wake(c);
                break;
            case ComponentState.Awoken or ComponentState.Disabled when c.Enabled:
                Enable(c);
                break;
        }
    }

    private void Wake(Component component)
    {
        if (component.state is not (ComponentState.Created or ComponentState.Building))
        {
            return;
        }

        component.state = ComponentState.Awoken;
        Call(component, Callback.Awake);

        // The Awake may have switched it off, destroyed it, or switched it off and on again (so it is on already).
        if (component.state == ComponentState.Awoken && component.Enabled && component.SceneObject.ActiveInHierarchy)
        {
            Enable(component);
        }
    }

    private void Enable(Component component)
    {
        switch (component.state)
        {
            case ComponentState.Awoken:
                component.state = ComponentState.Enabled;
                Call(component, Callback.OnEnable);
                pendingStarts.Add(component);
                break;
            case ComponentState.Disabled:
                component.state = ComponentState.Started;
                Call(component, Callback.OnEnable);
                break;
        }
    }

    private void Disable(Component component)
    {
        switch (component.state)
        {
            case ComponentState.Enabled:
                component.state = ComponentState.Awoken;
                Call(component, Callback.OnDisable);
                break;
            case ComponentState.Started:
                component.state = ComponentState.Disabled;
                Call(component, Callback.OnDisable);
                break;
        }
    }

    private void Call(Component component, Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Awake:
                    component.Awake();
                    break;
                case Callback.OnEnable:
                    component.OnEnable();
                    break;
                case Callback.Start:
                    component.Start();
                    break;
                case Callback.OnDisable:
                    component.OnDisable();
                    break;
                case Callback.OnDestroy:
                    component.OnDestroy();
                    break;
            }
        }
        catch (Exception e) when (engine.ContainsFaults)
        {
            engine.ReportFault(component, Name(callback), e);
        }
    }

    private static string Name(Callback callback) => callback switch
    {
        Callback.Awake => nameof(Component.Awake),
        Callback.OnEnable => nameof(Component.OnEnable),
        Callback.Start => nameof(Component.Start),
        Callback.OnDisable => nameof(Component.OnDisable),
        _ => nameof(Component.OnDestroy),
    };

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
}
