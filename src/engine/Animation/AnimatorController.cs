namespace Tracklayer.Engine.Animation;

/// <summary>
/// The definition of a state machine, shared by every animator that plays it: parameters with their defaults, states
/// and the transitions between them. Names are exact and case-sensitive. A mistake in the definition (a condition on
/// a parameter that does not exist or of the wrong kind, a state of another controller) throws while it is being
/// built, not while the game runs.
/// </summary>
public sealed class AnimatorController(string name = "Controller")
{
    private readonly List<AnimatorParameter> parameters = [];
    private string[] parameterNames = [];
    private int[] parameterHashes = [];
    private readonly Dictionary<string, AnimatorParameter> parametersByName = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> states = [];
    private readonly List<AnimatorTransition> anyStateTransitions = [];
    private AnimatorState? defaultState;

    public string Name { get; } = name;

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>Transitions from any state, tried before the current state's own, in the order they were added.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyStateTransitions;

    /// <summary>The state an animator enters first: the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => defaultState;
        set
        {
            if (value is not null && value.Controller != this)
            {
                throw new ArgumentException($"State \"{value.Name}\" belongs to another controller.", nameof(value));
            }

            defaultState = value;
        }
    }

    internal AnimatorTransition[] AnyStateArray { get; private set; } = [];

    /// <summary>Grows with every change that animators playing this controller must pick up.</summary>
    internal int Version { get; private set; }

    public AnimatorParameter AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue, 0, false);

    public AnimatorParameter AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, 0f, defaultValue, false);

    public AnimatorParameter AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, 0f, 0, defaultValue);

    public AnimatorParameter AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f, 0, false);

    public AnimatorParameter? FindParameter(string name) => parametersByName.GetValueOrDefault(name);

    /// <summary>
    /// <see cref="FindParameter"/> for the per-frame calls: callers pass the very string objects the parameters were
    /// made with (constants and literals are interned), which a scan of the names by reference finds before any
    /// hashing of characters. Any other string takes the ordinary lookup.
    /// </summary>
    internal AnimatorParameter? LookUp(string name)
    {
        var names = parameterNames;
        for (var i = 0; i < names.Length; i++)
        {
            if (ReferenceEquals(names[i], name))
            {
                return parameters[i];
            }
        }

        return parametersByName.GetValueOrDefault(name);
    }

    /// <summary>
    /// The parameter whose name's <see cref="Animator.StringToHash"/> is <paramref name="id"/>; of two names with the
    /// same hash, the one added first. A scan of a few integers: what the per-frame calls by handle pay.
    /// </summary>
    internal AnimatorParameter? LookUp(int id)
    {
        var hashes = parameterHashes;
        for (var i = 0; i < hashes.Length; i++)
        {
            if (hashes[i] == id)
            {
                return parameters[i];
            }
        }

        return null;
    }

    /// <summary>Adds a state playing a clip of <paramref name="length"/> seconds.</summary>
    public AnimatorState AddState(string name, float length = 1f, bool loop = true, float speed = 1f, IAnimationClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) is not null)
        {
            throw new ArgumentException($"Controller \"{Name}\" already has a state \"{name}\".", nameof(name));
        }

        if (!(length >= 0f) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts a finite, non-negative time.");
        }

        var state = new AnimatorState(this, name, length, loop, speed, clip);
        states.Add(state);
        defaultState ??= state;
        Changed();
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var state in states)
        {
            if (string.Equals(state.Name, name, StringComparison.Ordinal))
            {
                return state;
            }
        }

        return null;
    }

    /// <summary>A transition from whichever state is playing to <paramref name="to"/>.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to, bool canTransitionToSelf = false)
    {
        var transition = NewTransition(null, to, canTransitionToSelf);
        anyStateTransitions.Add(transition);
        AnyStateArray = [.. anyStateTransitions];
        return transition;
    }

    internal AnimatorTransition NewTransition(AnimatorState? from, AnimatorState to, bool canTransitionToSelf)
    {
        ArgumentNullException.ThrowIfNull(to);
        if (to.Controller != this || (from is not null && from.Controller != this))
        {
            throw new ArgumentException("A transition joins states of one controller.", nameof(to));
        }

        return new AnimatorTransition(this, from, to, canTransitionToSelf);
    }

    internal void Changed() => Version++;

    private AnimatorParameter AddParameter(string name, AnimatorParameterType type, float f, int i, bool b)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (parametersByName.ContainsKey(name))
        {
            throw new ArgumentException($"Controller \"{Name}\" already has a parameter \"{name}\".", nameof(name));
        }

        var parameter = new AnimatorParameter(parameters.Count, name, type, f, i, b);
        parameters.Add(parameter);
        parametersByName.Add(name, parameter);
        parameterNames = [.. parameterNames, name];
        parameterHashes = [.. parameterHashes, Animator.StringToHash(name)];
        Changed();
        return parameter;
    }
}
