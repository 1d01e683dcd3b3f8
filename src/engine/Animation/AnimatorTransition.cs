namespace Tracklayer.Engine.Animation;

/// <summary>
/// A move to another state, taken when every condition holds (and, with <see cref="hasExitTime"/>, once the current
/// state's normalised time has reached <see cref="exitTime"/>). Triggers tested by the transition are cleared when it
/// is taken. A transition without conditions or exit time is taken at once.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> conditions = [];

    internal AnimatorTransition(AnimatorController controller, AnimatorState? from, AnimatorState to, bool canTransitionToSelf)
    {
        Controller = controller;
        From = from;
        To = to;
        this.canTransitionToSelf = canTransitionToSelf;
    }

    public AnimatorController Controller { get; }

    /// <summary>The state this transition leaves, or null for a transition from any state.</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    /// <summary>The conditions as the evaluation reads them: no interface calls, no hop to the parameter.</summary>
    internal Test[] Tests { get; private set; } = [];

    public bool hasExitTime;

    /// <summary>Normalised time of the state being left (1 = one pass of its clip) from which the transition may be taken.</summary>
    public float exitTime = 1f;

    /// <summary>Seconds of cross-fade into the new state; 0 switches at once.</summary>
    public float duration;

    /// <summary>For a transition from any state: whether it may also be taken while already in its target state.</summary>
    public bool canTransitionToSelf;

    /// <summary>Adds a condition on the parameter named <paramref name="parameter"/>. The mode must suit its kind.</summary>
    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        var p = Controller.FindParameter(parameter)
            ?? throw new ArgumentException($"Controller \"{Controller.Name}\" has no parameter \"{parameter}\".", nameof(parameter));
        var fits = p.Type switch
        {
            AnimatorParameterType.Float => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
            AnimatorParameterType.Int => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less
                or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEquals,
            AnimatorParameterType.Bool => mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
            _ => mode is AnimatorConditionMode.If,
        };
        if (!fits)
        {
            throw new ArgumentException($"A {p.Type} parameter (\"{parameter}\") cannot be tested with {mode}.", nameof(mode));
        }

        conditions.Add(new AnimatorCondition(p, mode, threshold));
        Tests = [.. Tests, new Test(p.Index, p.Type, mode, threshold)];
        return this;
    }

    public AnimatorTransition WhenTrigger(string trigger) => When(trigger, AnimatorConditionMode.If);

    public AnimatorTransition WhenTrue(string parameter) => When(parameter, AnimatorConditionMode.If);

    public AnimatorTransition WhenFalse(string parameter) => When(parameter, AnimatorConditionMode.IfNot);

    public AnimatorTransition WhenGreater(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Greater, threshold);

    public AnimatorTransition WhenLess(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Less, threshold);

    public AnimatorTransition WhenEquals(string parameter, int value) => When(parameter, AnimatorConditionMode.Equals, value);

    public AnimatorTransition WhenNotEquals(string parameter, int value) => When(parameter, AnimatorConditionMode.NotEquals, value);

    /// <summary>Lets the transition be taken only once the state being left has played to <paramref name="normalizedTime"/>.</summary>
    public AnimatorTransition WithExitTime(float normalizedTime)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition WithDuration(float seconds)
    {
        duration = seconds;
        return this;
    }

    public override string ToString() => $"{From?.Name ?? "Any State"} -> {To.Name}";

    internal readonly record struct Test(int Index, AnimatorParameterType Type, AnimatorConditionMode Mode, float Threshold);
}
