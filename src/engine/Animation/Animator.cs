using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: holds the live parameter values, the current state and
/// its time, takes transitions, raises clip events and poses the bones through the state's clip.
/// <para>
/// Animators are evaluated once per frame by an engine system in the <see cref="FramePhase.AfterSequences"/> phase:
/// after every Update and frame sequence (so parameters written this frame count this frame) and before LateUpdate
/// (so a camera or a follower of a bone sees this frame's pose). Each evaluation: the any-state transitions, then the
/// current state's, and at most one is taken; then the state's time advances by frame time x <see cref="speed"/> x
/// the state's speed, its clip events passed in that time are raised, and its clip poses the bones.
/// </para>
/// During a cross-fade the state being left keeps its time and is posed first, but only the entered state raises
/// clip events. Parameters can be written while the animator is disabled; the values and the state are kept across
/// disabling.
/// A clip event calls its operation, found by <see cref="OperationLookup"/>, on every component of the object that has
/// one by that name taking the event's integer or nothing; an operation that none has is reported once.
/// A name that is not a parameter of the right kind logs one warning per name and is otherwise ignored.
/// </summary>
public sealed class Animator : Component
{
    private static readonly Receiver[] NoReceivers = [];

    /// <summary>The state machine to play. It may be assigned or replaced at any time; a new one starts from its defaults.</summary>
    public AnimatorController? controller;

    /// <summary>Multiplies the playback of every state.</summary>
    public float speed = 1f;

    private AnimatorController? bound;
    private int boundVersion;
    private float[] floats = [];
    private int[] ints = [];
    private bool[] bools = [];

    private AnimatorState? current;
    private double stateTime;
    private bool justEntered;
    private int stateChanges;

    private AnimatorState? fadingFrom;
    private double fadingFromTime;
    private float fadeDuration;
    private float fadeElapsed;

    private Dictionary<string, Binding>? receivers;
    private AnimatorController? preparedFor;
    private int preparedVersion;
    private Dictionary<string, Transform?>? bones;
    private HashSet<string>? warned;

    /// <summary>The state playing now, once the animator has a controller.</summary>
    public AnimatorState? CurrentState
    {
        get
        {
            EnsureBound();
            return current;
        }
    }

    public string CurrentStateName => CurrentState?.Name ?? "";

    public int CurrentStateHash => CurrentState?.Hash ?? 0;

    /// <summary>Seconds the current state has played (scaled by the speeds).</summary>
    public float StateTime => (float)stateTime;

    /// <summary>
    /// Passes of the current state's clip so far: 0.5 is halfway through the first, 2.25 a quarter into the third. A
    /// state of length 0 reads 1: it has played as soon as it is entered.
    /// </summary>
    public float NormalizedTime
    {
        get
        {
            var state = CurrentState;
            return state is null ? 0f : NormalizedTimeOf(state);
        }
    }

    public bool IsInTransition => fadingFrom is not null;

    /// <summary>A stable hash of a state or parameter name (FNV-1a over its characters).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return unchecked((int)hash);
    }

    public bool IsInState(string stateName) => string.Equals(CurrentStateName, stateName, StringComparison.Ordinal);

    public void SetFloat(string name, float value)
    {
        var i = Find(name, AnimatorParameterType.Float);
        if (i >= 0)
        {
            floats[i] = value;
        }
    }

    /// <summary>The same as by name, by the handle <see cref="StringToHash"/> gives for the name.</summary>
    public void SetFloat(int id, float value)
    {
        var i = Find(id, AnimatorParameterType.Float);
        if (i >= 0)
        {
            floats[i] = value;
        }
    }

    public float GetFloat(string name)
    {
        var i = Find(name, AnimatorParameterType.Float);
        return i >= 0 ? floats[i] : 0f;
    }

    public float GetFloat(int id)
    {
        var i = Find(id, AnimatorParameterType.Float);
        return i >= 0 ? floats[i] : 0f;
    }

    public void SetInteger(string name, int value)
    {
        var i = Find(name, AnimatorParameterType.Int);
        if (i >= 0)
        {
            ints[i] = value;
        }
    }

    public void SetInteger(int id, int value)
    {
        var i = Find(id, AnimatorParameterType.Int);
        if (i >= 0)
        {
            ints[i] = value;
        }
    }

    public int GetInteger(string name)
    {
        var i = Find(name, AnimatorParameterType.Int);
        return i >= 0 ? ints[i] : 0;
    }

    public int GetInteger(int id)
    {
        var i = Find(id, AnimatorParameterType.Int);
        return i >= 0 ? ints[i] : 0;
    }

    public void SetBool(string name, bool value)
    {
        var i = Find(name, AnimatorParameterType.Bool);
        if (i >= 0)
        {
            bools[i] = value;
        }
    }

    public void SetBool(int id, bool value)
    {
        var i = Find(id, AnimatorParameterType.Bool);
        if (i >= 0)
        {
            bools[i] = value;
        }
    }

    public bool GetBool(string name)
    {
        var i = Find(name, AnimatorParameterType.Bool);
        return i >= 0 && bools[i];
    }

    public bool GetBool(int id)
    {
        var i = Find(id, AnimatorParameterType.Bool);
        return i >= 0 && bools[i];
    }

    /// <summary>Sets a trigger; it stays set until a transition testing it is taken, or it is reset.</summary>
    public void SetTrigger(string name)
    {
        var i = Find(name, AnimatorParameterType.Trigger);
        if (i >= 0)
        {
            bools[i] = true;
        }
    }

    public void SetTrigger(int id)
    {
        var i = Find(id, AnimatorParameterType.Trigger);
        if (i >= 0)
        {
            bools[i] = true;
        }
    }

    public void ResetTrigger(string name)
    {
        var i = Find(name, AnimatorParameterType.Trigger);
        if (i >= 0)
        {
            bools[i] = false;
        }
    }

    public void ResetTrigger(int id)
    {
        var i = Find(id, AnimatorParameterType.Trigger);
        if (i >= 0)
        {
            bools[i] = false;
        }
    }

    /// <summary>Whether a trigger is set and waiting for a transition.</summary>
    public bool IsTriggerSet(string name)
    {
        var i = Find(name, AnimatorParameterType.Trigger);
        return i >= 0 && bools[i];
    }

    /// <summary>Jumps to a state at once (no transition, no fade), at a normalised time of its clip.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        EnsureBound();
        var state = bound?.FindState(stateName);
        if (state is null)
        {
            WarnOnce("state " + stateName, $"Animator on {Name}: no state \"{stateName}\" to play.");
            return;
        }

        Enter(state, 0f);
        stateTime = normalizedTime * (double)state.length;
        justEntered = normalizedTime <= 0f;
    }

    /// <summary>Back to the controller's defaults: every parameter and the default state.</summary>
    public void Rebind()
    {
        bound = null;
        EnsureBound();
    }

    /// <summary>
    /// The transform named <paramref name="boneName"/> among the object and its descendants (depth-first, the object
    /// first), looked up once per animator and name, for clips to pose.
    /// </summary>
    public Transform? FindBone(string boneName)
    {
        bones ??= new Dictionary<string, Transform?>(StringComparer.Ordinal);
        if (!bones.TryGetValue(boneName, out var bone))
        {
            bone = FindDescendant(Transform, boneName);
            bones.Add(boneName, bone);
        }

        return bone;
    }

    protected internal override void OnEnable() => AnimatorSystem.Of(Engine).Add(this);

    protected internal override void OnDisable() => AnimatorSystem.Of(Engine).Remove(this);

    /// <summary>One evaluation: transitions, time, clip events, pose.</summary>
    internal void Evaluate(float deltaTime)
    {
        EnsureBound();
        if (current is null)
        {
            return;
        }

        if (bound != preparedFor || bound!.Version != preparedVersion)
        {
            PrepareReceivers(bound!);
        }

        var transition = FindTransition();
        if (transition is not null)
        {
            Take(transition);
        }

        var state = current;
        var step = (double)deltaTime * speed * state.speed;
        var from = stateTime;
        stateTime += step;
        if (justEntered)
        {
            // Events at time 0 belong to the first evaluation in the state.
            from = -1e-9;
            justEntered = false;
        }

        RaiseEvents(state, from, stateTime);
        if (current != state)
        {
            // An event jumped to another state; that one is posed from the next evaluation on.
            return;
        }

        if (fadingFrom is not null)
        {
            fadeElapsed += deltaTime;
            fadingFromTime += (double)deltaTime * speed * fadingFrom.speed;
            if (fadeElapsed >= fadeDuration)
            {
                fadingFrom = null;
            }
        }

        if (fadingFrom is { } leaving)
        {
            leaving.clip?.Sample(this, ClipFraction(leaving, fadingFromTime), 1f);
            state.clip?.Sample(this, ClipFraction(state, stateTime), fadeElapsed / fadeDuration);
        }
        else
        {
            state.clip?.Sample(this, ClipFraction(state, stateTime), 1f);
        }
    }

    private AnimatorTransition? FindTransition()
    {
        var any = bound!.AnyStateArray;
        for (var i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if ((t.To != current || t.canTransitionToSelf) && Holds(t))
            {
                return t;
            }
        }

        var own = current!.TransitionArray;
        for (var i = 0; i < own.Length; i++)
        {
            if (Holds(own[i]))
            {
                return own[i];
            }
        }

        return null;
    }

    private bool Holds(AnimatorTransition transition)
    {
        if (transition.hasExitTime && NormalizedTimeOf(current!) < transition.exitTime)
        {
            return false;
        }

        var tests = transition.Tests;
        for (var i = 0; i < tests.Length; i++)
        {
            var c = tests[i];
            var p = c.Index;
            var holds = c.Type switch
            {
                AnimatorParameterType.Float => c.Mode == AnimatorConditionMode.Greater ? floats[p] > c.Threshold : floats[p] < c.Threshold,
                AnimatorParameterType.Int => c.Mode switch
                {
                    AnimatorConditionMode.Greater => ints[p] > c.Threshold,
                    AnimatorConditionMode.Less => ints[p] < c.Threshold,
                    AnimatorConditionMode.Equals => ints[p] == c.Threshold,
                    _ => ints[p] != c.Threshold,
                },
                _ => bools[p] == (c.Mode == AnimatorConditionMode.If),
            };
            if (!holds)
            {
                return false;
            }
        }

        return true;
    }

    private void Take(AnimatorTransition transition)
    {
        var tests = transition.Tests;
        for (var i = 0; i < tests.Length; i++)
        {
            if (tests[i].Type == AnimatorParameterType.Trigger)
            {
                bools[tests[i].Index] = false;
            }
        }

        Enter(transition.To, transition.duration);
    }

    private void Enter(AnimatorState state, float fade)
    {
        if (fade > 0f && current is not null)
        {
            fadingFrom = current;
            fadingFromTime = stateTime;
            fadeDuration = fade;
            fadeElapsed = 0f;
        }
        else
        {
            fadingFrom = null;
        }

        current = state;
        stateTime = 0d;
        justEntered = true;
        stateChanges++;
    }

    private void RaiseEvents(AnimatorState state, double from, double to)
    {
        if (state.EventArray.Length == 0 || !(to > from))
        {
            return;
        }

        var changes = stateChanges;
        double length = state.length;
        if (!state.loop || length <= 1e-6)
        {
            // Read afresh at every step: a receiver may add events to the state it is called from.
            for (var i = 0; i < state.EventArray.Length; i++)
            {
                var e = state.EventArray[i];
                var t = Math.Min(e.Time, length);
                if (from < t && t <= to && !Raise(e, changes))
                {
                    return;
                }
            }

            return;
        }

        // Every pass of a looping clip raises its events again, in time order across the passes of this frame.
        var firstPass = Math.Max(0L, (long)Math.Floor(from / length));
        var lastPass = (long)Math.Floor(to / length);
        for (var pass = firstPass; pass <= lastPass; pass++)
        {
            var start = pass * length;
            for (var i = 0; i < state.EventArray.Length; i++)
            {
                var e = state.EventArray[i];
                var t = start + Math.Min(e.Time, length);
                if (from < t && t <= to && !Raise(e, changes))
                {
                    return;
                }
            }
        }
    }

    /// <summary>Calls the event's operation on every receiver; false once a call has changed the state.</summary>
    private bool Raise(in ClipEvent clipEvent, int changes)
    {
        var list = ReceiversOf(clipEvent.Operation);
        for (var i = 0; i < list.Length; i++)
        {
            if (list[i].Component.IsAlive())
            {
                list[i].Call(clipEvent.Argument);
            }
        }

        return stateChanges == changes && !IsDestroyed;
    }

    private Receiver[] ReceiversOf(string operation)
    {
        receivers ??= new Dictionary<string, Binding>(StringComparer.Ordinal);
        if (receivers.TryGetValue(operation, out var binding))
        {
            if (binding.Snapshot is null)
            {
                return binding.List;
            }

            // Worked out ahead of time; it stands if the object still has exactly the components it had then.
            if (!SameComponents(binding.Snapshot))
            {
                binding.List = FindReceivers(operation);
            }

            binding.Snapshot = null;
            WarnIfNoReceiver(operation, binding.List);
            return binding.List;
        }

        // Bound once per operation name: the components on the object at the first raise are its receivers.
        var list = FindReceivers(operation);
        receivers.Add(operation, new Binding(list, null));
        WarnIfNoReceiver(operation, list);
        return list;
    }

    /// <summary>
    /// Looks up, in the animator's first evaluation with a controller (and again when the controller grows), the
    /// receivers of every clip event operation of the controller, so that the first raise mid-game costs no
    /// reflection and no allocation. The first raise still decides: it keeps this binding only if the object's
    /// components are the same ones.
    /// </summary>
    private void PrepareReceivers(AnimatorController c)
    {
        preparedFor = c;
        preparedVersion = c.Version;
        Component[]? snapshot = null;
        var states = c.States;
        for (var s = 0; s < states.Count; s++)
        {
            var events = states[s].EventArray;
            for (var i = 0; i < events.Length; i++)
            {
                var operation = events[i].Operation;
                receivers ??= new Dictionary<string, Binding>(StringComparer.Ordinal);
                if (!receivers.ContainsKey(operation))
                {
                    snapshot ??= [.. SceneObject.Components];
                    receivers.Add(operation, new Binding(FindReceivers(operation), snapshot));
                }
            }
        }
    }

    private bool SameComponents(Component[] snapshot)
    {
        var components = SceneObject.Components;
        if (components.Count != snapshot.Length)
        {
            return false;
        }

        for (var i = 0; i < snapshot.Length; i++)
        {
            if (!ReferenceEquals(components[i], snapshot[i]))
            {
                return false;
            }
        }

        return true;
    }

    private Receiver[] FindReceivers(string operation)
    {
        var found = new List<Receiver>();
        foreach (var component in SceneObject.Components)
        {
            // A receiver may take the event's integer or nothing.
            if (OperationLookup.TryBind<int>(component, operation, argumentOptional: true) is { } call)
            {
                found.Add(new Receiver(component, call));
            }
        }

        return found.Count == 0 ? NoReceivers : [.. found];
    }

    private void WarnIfNoReceiver(string operation, Receiver[] list)
    {
        if (list.Length == 0)
        {
            Engine.Log.Warning($"Animator on {Name}: clip event \"{operation}\" has no receiver on the object.", this);
        }
    }

    private void EnsureBound()
    {
        var c = controller;
        if (c == bound)
        {
            if (c is not null && c.Version != boundVersion)
            {
                Grow(c);
            }

            return;
        }

        bound = c;
        floats = [];
        ints = [];
        bools = [];
        current = null;
        fadingFrom = null;
        stateTime = 0d;
        if (c is null)
        {
            return;
        }

        Grow(c);
        if (c.DefaultState is { } start)
        {
            Enter(start, 0f);
        }
    }

    private void Grow(AnimatorController c)
    {
        // Parameters are only ever appended, so the values already set keep their slots.
        boundVersion = c.Version;
        var old = floats.Length;
        var count = c.Parameters.Count;
        if (count != old)
        {
            Array.Resize(ref floats, count);
            Array.Resize(ref ints, count);
            Array.Resize(ref bools, count);
            for (var i = old; i < count; i++)
            {
                var p = c.Parameters[i];
                floats[i] = p.DefaultFloat;
                ints[i] = p.DefaultInt;
                bools[i] = p.Type == AnimatorParameterType.Bool && p.DefaultBool;
            }
        }

        if (current is null && c.DefaultState is { } start)
        {
            Enter(start, 0f);
        }
    }

    private int Find(string name, AnimatorParameterType type)
    {
        EnsureBound();
        if (bound is null)
        {
            WarnOnce("", $"Animator on {Name} has no controller; parameter \"{name}\" was not set.");
            return -1;
        }

        var p = bound.LookUp(name);
        if (p is not null && p.Type == type)
        {
            return p.Index;
        }

        WarnOnce(name, p is null
            ? $"Animator on {Name}: parameter \"{name}\" does not exist."
            : $"Animator on {Name}: parameter \"{name}\" is a {p.Type}, not a {type}.");
        return -1;
    }

    private int Find(int id, AnimatorParameterType type)
    {
        EnsureBound();
        var p = bound?.LookUp(id);
        if (p is not null && p.Type == type)
        {
            return p.Index;
        }

        // Rare, and only here: the key and the message are made once the handle has missed.
        if (bound is null)
        {
            WarnOnce("", $"Animator on {Name} has no controller; parameter #{id} was not set.");
        }
        else
        {
            WarnOnce("\0" + id, p is null
                ? $"Animator on {Name}: no parameter has the handle {id}."
                : $"Animator on {Name}: parameter \"{p.Name}\" is a {p.Type}, not a {type}.");
        }

        return -1;
    }

    private void WarnOnce(string key, string message)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (warned.Add(key))
        {
            Engine.Log.Warning(message, this);
        }
    }

    private float NormalizedTimeOf(AnimatorState state) => state.length <= 0f ? 1f : (float)(stateTime / state.length);

    private static float ClipFraction(AnimatorState state, double time)
    {
        if (state.length <= 0f)
        {
            return 1f;
        }

        var n = time / state.length;
        if (!state.loop)
        {
            return (float)Math.Clamp(n, 0d, 1d);
        }

        return (float)(n - Math.Floor(n));
    }

    private static Transform? FindDescendant(Transform t, string name)
    {
        if (string.Equals(t.SceneObject.Name, name, StringComparison.Ordinal))
        {
            return t;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            if (FindDescendant(t.GetChild(i), name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private readonly record struct Receiver(Component Component, Action<int> Call);

    /// <summary>The receivers of one operation; with a snapshot while it waits for the first raise to confirm it.</summary>
    private sealed class Binding(Receiver[] list, Component[]? snapshot)
    {
        public Receiver[] List { get; set; } = list;

        public Component[]? Snapshot { get; set; } = snapshot;
    }
}
