namespace Tracklayer.Game;

/// <summary>What the game scene is made from, prepared once at start-up: the level list, their photos and the options.</summary>
public sealed record GameContent(LevelConfig Levels, List<PhotoGroup> Photos)
{
    /// <summary>Show the frame-rate label in a corner of the screen.</summary>
    public bool ShowFps { get; init; }

    /// <summary>The analytics bridge's settings file.</summary>
    public string AnalyticsConfigPath { get; init; } = VelkLibrary.AnalyticsConfig.DefaultPath;
}
