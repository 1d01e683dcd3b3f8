namespace Tracklayer.Engine.Audio;

/// <summary>The mixer's groups, each with a volume of its own under the master volume.</summary>
public enum AudioBus
{
    /// <summary>The ride's events and the UI's clicks.</summary>
    Effects,

    /// <summary>The beds that run all the time: wind, the sparks' hiss.</summary>
    Ambience,

    Music,
}
