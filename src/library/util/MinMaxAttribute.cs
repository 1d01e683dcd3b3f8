namespace VelkLibrary;

/// <summary>Asks the editor for a min-max slider between two limits on a two-component field; nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class MinMaxAttribute : Attribute
{
    public MinMaxAttribute(int min, int max, bool editRange = false, bool debug = false)
    {
        MinLimit = min;
        MaxLimit = max;
        ShowEditRange = editRange;
        ShowDebugValues = debug;
    }

    public float MinLimit { get; }

    public float MaxLimit { get; }

    public bool ShowEditRange { get; }

    public bool ShowDebugValues { get; }
}
