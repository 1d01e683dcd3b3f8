namespace Tracklayer.Engine.Haptics;

/// <summary>One pattern played, with the engine's scaled time and frame number at the call.</summary>
public readonly record struct HapticRecord(HapticPattern Pattern, float Time, int Frame);
