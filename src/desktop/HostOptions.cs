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

    /// <summary>Whether <see cref="DataDir"/> came from the command line rather than the default.</summary>
    public bool DataDirGiven { get; init; }

    /// <summary>The engine's random seed; null picks a new one every run.</summary>
    public int? Seed { get; init; }

    /// <summary>A demo scene to show instead of the game; null plays the game.</summary>
    public string? Demo { get; init; }

    /// <summary>The built-in player plays, through the same input path as a person.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Stop after this many completed levels; null plays on.</summary>
    public int? Levels { get; init; }

    /// <summary>End with one line of JSON about the run.</summary>
    public bool Stats { get; init; }

    /// <summary>Forget the stored progress before playing.</summary>
    public bool ResetProgress { get; init; }

    /// <summary>Show the frame-rate label.</summary>
    public bool ShowFps { get; init; }

    /// <summary>Check every level file and exit: 0 when all are sound, 1 otherwise.</summary>
    public bool ValidateLevels { get; init; }

    /// <summary>A careless player meddles with the built-in one's input (implies <see cref="Autoplay"/>).</summary>
    public bool Monkey { get; init; }

    /// <summary>Write the run's input and seed to this file, to play it back with <see cref="ReplayPath"/>.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Play this recorded input back instead of live input, with the recorded seed, frame times and starting progress.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Write the run's mixed sound to this WAV file.</summary>
    public string? AudioOutPath { get; init; }

    /// <summary>Play silently for this run, whatever the stored setting.</summary>
    public bool Mute { get; init; }

    /// <summary>A replay may write its starting progress over the progress saved in a given data folder.</summary>
    public bool OverwriteProgress { get; init; }
}
