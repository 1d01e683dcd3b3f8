namespace Tracklayer.Engine.Animation;

/// <summary>
/// A state of a controller: a clip of <see cref="length"/> seconds, played at <see cref="speed"/>, once or looping,
/// with clip events at times of the clip and the transitions that leave it.
/// </summary>
public sealed class AnimatorState
{
    private readonly List<ClipEvent> events = [];
    private readonly List<AnimatorTransition> transitions = [];

    internal AnimatorState(AnimatorController controller, string name, float length, bool loop, float speed, IAnimationClip? clip)
    {
        Controller = controller;
        Name = name;
        Hash = Animator.StringToHash(name);
        this.length = length;
        this.loop = loop;
        this.speed = speed;
        this.clip = clip;
    }

    public AnimatorController Controller { get; }

    public string Name { get; }

    public int Hash { get; }

    /// <summary>Seconds of one pass of the clip at speed 1.</summary>
    public float length;

    public bool loop;

    /// <summary>Multiplies the animator's speed while this state plays.</summary>
    public float speed;

    /// <summary>Poses the bones each frame; a state without a clip only keeps time and raises its events.</summary>
    public IAnimationClip? clip;

    /// <summary>The clip events in time order.</summary>
    public IReadOnlyList<ClipEvent> Events => events;

    /// <summary>Transitions out of this state, tried in the order they were added (after the any-state ones).</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    // The same lists as arrays, for the per-frame evaluation.
    internal ClipEvent[] EventArray { get; private set; } = [];

    internal AnimatorTransition[] TransitionArray { get; private set; } = [];

    /// <summary>Places a call of <paramref name="operation"/>(<paramref name="argument"/>) at <paramref name="time"/> seconds of the clip.</summary>
    public AnimatorState AddEvent(float time, string operation, int argument = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(operation);
        if (!(time >= 0f) || float.IsInfinity(time))
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, "A clip event lies at a finite time from the start of the clip.");
        }

        // After any event already at the same time, so that equal times keep the order they were added in.
        var at = events.Count;
        while (at > 0 && events[at - 1].Time > time)
        {
            at--;
        }

        events.Insert(at, new ClipEvent(time, operation, argument));
        EventArray = [.. events];
        Controller.Changed();
        return this;
    }

    /// <summary>A transition from this state to <paramref name="to"/>; give it conditions or an exit time.</summary>
    public AnimatorTransition AddTransition(AnimatorState to)
    {
        var transition = Controller.NewTransition(this, to, false);
        transitions.Add(transition);
        TransitionArray = [.. transitions];
        return transition;
    }

    public override string ToString() => Name;
}
