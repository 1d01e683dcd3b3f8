namespace Tracklayer.Engine.Haptics;

/// <summary>The platform's haptics: plays one pattern per call, or nothing where the device has none.</summary>
public interface IHapticsPort
{
    bool IsSupported { get; }

    void Play(HapticPattern pattern);
}
