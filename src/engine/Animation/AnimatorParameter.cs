namespace Tracklayer.Engine.Animation;

/// <summary>A named parameter of a controller, with the value every animator starts from.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(int index, string name, AnimatorParameterType type, float defaultFloat, int defaultInt, bool defaultBool)
    {
        Index = index;
        Name = name;
        Type = type;
        DefaultFloat = defaultFloat;
        DefaultInt = defaultInt;
        DefaultBool = defaultBool;
    }

    public int Index { get; }

    public string Name { get; }

    public AnimatorParameterType Type { get; }

    public float DefaultFloat { get; }

    public int DefaultInt { get; }

    /// <summary>The default of a bool; triggers always start cleared.</summary>
    public bool DefaultBool { get; }

    public override string ToString() => $"{Name} ({Type})";
}
