using Tracklayer.Engine.Core;
using Tracklayer.Engine.Haptics;

namespace Tracklayer.Game.Feedback;

/// <summary>
/// The game's named haptic pulses behind one switch, so that a single setting silences all of them. Pulses play on the
/// haptics port of the engine that is stepping.
/// </summary>
public static class Vibrations
{
    /// <summary>
    /// Master switch of the current engine; not saved, so every launch starts with haptics on. Outside any engine it
    /// reads on and cannot be set.
    /// </summary>
    public static bool canVibrate
    {
        get => GameEngine.Current?.FindService<Switch>()?.On ?? true;
        set => Switch.Of(GameEngine.Current ?? throw new InvalidOperationException("No engine is current: switch haptics inside a frame, a scene build, or Engine.MakeCurrent().")).On = value;
    }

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
        // Found, not made: an engine whose switch was never set has it on, and a pulse mid-ride makes nothing.
        if (GameEngine.Current is not { } engine || engine.FindService<Switch>() is { On: false })
        {
            return;
        }

        HapticsService.Of(engine).Play(pattern);
    }

    // The switch is held per engine: two games side by side each have their own.
    private sealed class Switch
    {
        public bool On = true;

        public static Switch Of(GameEngine engine) => engine.GetService(static _ => new Switch());
    }
}
