using System.Collections;
using Tracklayer.Engine.Input;
using Tracklayer.Engine.Physics;
using Tracklayer.Engine.Sequences;

namespace Tracklayer.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the lifecycle hooks in a fixed order each frame; a type
/// pays for a per-frame hook only if it overrides it.
/// </summary>
/// <remarks>
/// <para>
/// Its life: Awake once, when the component exists on an active object (at the end of the scene build or clone that
/// made it, or when its object first becomes active), then OnEnable if it is enabled; Start once, in the next start
/// pass of a frame, after every Awake of its build and before its first FixedUpdate or Update. OnDisable and OnEnable
/// as it or its object is switched off and on (switching the object off also stops its sequences); OnDestroy when it
/// goes, after OnDisable if it was on, which also ends its sequences and delayed calls. A component that never woke
/// (its object was never active) gets no OnDestroy. These run inside the call that causes them, not at a point of the
/// frame.
/// </para>
/// <para>
/// Each frame (see <see cref="GameEngine.Step"/>): Start for those not started, in the order they were enabled;
/// FixedUpdate once per fixed step, then triggers; pointer events, then Update; frame sequences and delayed calls;
/// LateUpdate; deferred destruction and scene loads. The per-frame hooks run only between Start and OnDisable, and
/// again after the next OnEnable.
/// </para>
/// <para>
/// Within a phase, creation order: FixedUpdate, Update and LateUpdate each run over the components in the order they
/// were added, whatever the hierarchy (a child added before its parent's component runs first), so a component that
/// must see another's result of this frame has to be created after it. A component added during a pass first runs in
/// the next frame.
/// </para>
/// </remarks>
public abstract class Component
{
    private bool enabled = true;

    // Moved on by the engine's ComponentLifecycle alone.
    internal ComponentState state;
    internal ComponentHooks hooks;
    internal int faultsReported;

    // Whether the engine holds something for this component to let go of when it is destroyed. A flag here and the
    // list with the engine: most components own nothing, and a reference on every component would cost each clone.
    internal bool ownsResources;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public GameEngine Engine => SceneObject.Engine;

    public GameTime Time => SceneObject.Engine.Time;

    public InputState Input => SceneObject.Engine.Input;

    public EngineRandom Random => SceneObject.Engine.Random;

    public string Name => SceneObject.Name;

    /// <summary>Whether the per-frame hooks run. Switching it calls OnEnable or OnDisable when the object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (SceneObject is { Transform.layoutWatched: true })
            {
                Transform.NoteLayoutChange();
            }

            if (ComponentLifecycle.HasWoken(state))
            {
                Engine.Lifecycle.EnabledChanged(this);
            }
        }
    }

    /// <summary>True while the component's per-frame hooks run: enabled, on an active object, not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && state != ComponentState.Destroyed && SceneObject.ActiveInHierarchy;

    public bool IsDestroyed => state == ComponentState.Destroyed;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Called when a collider of this object starts to overlap a trigger, or a collider enters this object's trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>()
        where T : Component, new() => SceneObject.AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Starts a frame sequence: its first part runs inside this call.</summary>
    public Sequence StartSequence(IEnumerator routine) => Engine.Sequences.Start(this, routine);

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    public void StopAllSequences() => Engine.Sequences.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(Action action, float delay) => Engine.DelayedCalls.Schedule(this, action, null, delay);

    /// <summary>
    /// Calls this component's parameterless operation named <paramref name="operation"/> after
    /// <paramref name="delay"/> seconds of scaled time. A name that is not an operation of this type is refused here.
    /// </summary>
    public void Invoke(string operation, float delay)
    {
        var action = OperationLookup.Bind(this, operation);
        Engine.DelayedCalls.Schedule(this, action, operation, delay);
    }

    public void CancelInvoke() => Engine.DelayedCalls.Cancel(this, null);

    public void CancelInvoke(string operation) => Engine.DelayedCalls.Cancel(this, operation);

    public bool IsInvoking(string operation) => Engine.DelayedCalls.IsPending(this, operation);

    /// <summary>
    /// Keeps <paramref name="resource"/> until this component is destroyed, then disposes it (after OnDestroy, last
    /// taken first). Given to a component already destroyed, it is disposed at once.
    /// </summary>
    public T Own<T>(T resource)
        where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(resource);
        if (IsDestroyed)
        {
            resource.Dispose();
            return resource;
        }

        Engine.Own(this, resource);
        return resource;
    }

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}
