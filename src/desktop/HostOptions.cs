using Tracklayer.Engine.Store;

namespace Tracklayer.Desktop;

/// <summary>What the command line asked the host to do.</summary>
public sealed record HostOptions
{
    /// <summary>Step the engine with no window.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Seconds of game time per frame, whatever the wall clock says; null takes them from the wall clock.</summary>
    public float? FixedDt { get; init; }

    /// <summary>Where to save the last frame as a PNG.</summary>
    public string? ScreenshotPath { get; init; }

    public string DataDir { get; init; } = DataFolder.Default;

    /// <summary>The engine's random seed; null picks a new one every run.</summary>
    public int? Seed { get; init; }

    /// <summary>A demo scene to show instead of the game; null plays the game.</summary>
    public string? Demo { get; init; }
}
