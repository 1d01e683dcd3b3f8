namespace Tracklayer.Engine.Platform;

/// <summary>The application and device settings the game reads and writes: platform, memory, frame rate, quality.</summary>
public sealed class AppModel
{
    private int qualityLevel = 2;

    public RuntimePlatform Platform { get; set; } = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>The device's memory in megabytes.</summary>
    public int SystemMemorySize { get; set; } = 8192;

    /// <summary>Frames per second the host aims for; -1 leaves it to the platform.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>The names of the quality presets, lowest first.</summary>
    public IReadOnlyList<string> QualityNames { get; set; } = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];

    /// <summary>Index into <see cref="QualityNames"/>; out-of-range values are brought into range.</summary>
    public int QualityLevel
    {
        get => qualityLevel;
        set => qualityLevel = Math.Clamp(value, 0, QualityNames.Count - 1);
    }

    public bool IsFocused { get; set; } = true;

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
