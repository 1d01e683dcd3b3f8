using Tracklayer.Engine.Core;
using Tracklayer.Engine.Haptics;

namespace Tracklayer.Game.Feedback;

/// <summary>
/// The game's named haptic pulses behind one switch, so that a single setting silences all of them. Pulses play on the
/// haptics port of the engine that is stepping.
/// </summary>
public static class Vibrations
{
    /// <summary>Master switch; not saved, so every launch starts with haptics on.</summary>
    public static bool canVibrate { get; set; } = true;

    public static void LightVibration() => Play(HapticPattern.LightImpact);

    public static void MediumVibration() => Play(HapticPattern.MediumImpact);

    public static void HeavyVibration() => Play(HapticPattern.HeavyImpact);

    /// <summary>The selection tick, the same pattern as <see cref="SelectionVibration"/>.</summary>
    public static void SoftVibration() => Play(HapticPattern.Selection);

    public static void FailureVibration() => Play(HapticPattern.Failure);

    public static void SelectionVibration() => Play(HapticPattern.Selection);

    public static void SuccessVibration() => Play(HapticPattern.Success);

    public static void WarningVibration() => Play(HapticPattern.Warning);

    /// <summary>Plays the pulse for the new state through the old switch, then flips the switch.</summary>
    public static void SetHapticsActive(bool value)
    {
        if (value)
        {
            SuccessVibration();
        }
        else
        {
            WarningVibration();
        }

        canVibrate = value;
    }

    private static void Play(HapticPattern pattern)
    {
        if (!canVibrate || GameEngine.Current is not { } engine)
        {
            return;
        }

        HapticsService.Of(engine).Play(pattern);
    }
}
