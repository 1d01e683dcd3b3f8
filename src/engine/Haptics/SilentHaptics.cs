namespace Tracklayer.Engine.Haptics;

/// <summary>The port of a platform without haptics (the desktop): every pattern does nothing.</summary>
public sealed class SilentHaptics : IHapticsPort
{
    public static readonly SilentHaptics Instance = new();

    public bool IsSupported => false;

    public void Play(HapticPattern pattern)
    {
    }
}
