namespace Tracklayer.Engine.Haptics;

/// <summary>The standard haptic patterns: three impacts, a selection tick and three notifications.</summary>
public enum HapticPattern
{
    LightImpact,
    MediumImpact,
    HeavyImpact,
    Selection,
    Success,
    Warning,
    Failure,
}
