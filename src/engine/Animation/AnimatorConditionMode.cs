namespace Tracklayer.Engine.Animation;

/// <summary>What a transition condition tests. Which modes fit which parameter kind is checked when it is added.</summary>
public enum AnimatorConditionMode
{
    /// <summary>Float or int strictly above the threshold.</summary>
    Greater,

    /// <summary>Float or int strictly below the threshold.</summary>
    Less,

    /// <summary>Int equal to the threshold.</summary>
    Equals,

    /// <summary>Int different from the threshold.</summary>
    NotEquals,

    /// <summary>Bool true, or trigger set.</summary>
    If,

    /// <summary>Bool false.</summary>
    IfNot,
}
