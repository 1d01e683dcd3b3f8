using Tracklayer.Game.Flow;
using Tracklayer.Game.Screens;

namespace Tracklayer.Game.Scenes;

/// <summary>What the game scene is made from, prepared once at start-up: the level list, their photos and the options.</summary>
public sealed record GameContent
{
    private readonly Func<List<PhotoGroup>> photoSource;
    private List<PhotoGroup>? photos;

    public GameContent(LevelConfig levels, List<PhotoGroup> photos)
    {
        ArgumentNullException.ThrowIfNull(photos);
        Levels = levels;
        this.photos = photos;
        photoSource = () => photos;
    }

    /// <summary>
    /// Content whose photos are fetched when the game scene is first built, not at start-up: the level-complete screen
    /// is seconds away from the first frame, and decoding the pictures is not.
    /// </summary>
    public GameContent(LevelConfig levels, Func<List<PhotoGroup>> photos)
    {
        ArgumentNullException.ThrowIfNull(photos);
        Levels = levels;
        photoSource = photos;
    }

    public LevelConfig Levels { get; init; }

    /// <summary>One group of photos per level, in the level list's order.</summary>
    public List<PhotoGroup> Photos => photos ??= photoSource();

    /// <summary>Show the frame-rate label in a corner of the screen.</summary>
    public bool ShowFps { get; init; }

    /// <summary>
    /// More of what the game scene will need, started while the loader shows (after its first frame), for instance
    /// decoding the level photos or generating the first level on worker threads.
    /// </summary>
    public Action<Tracklayer.Engine.Core.GameEngine>? Preload { get; init; }

    /// <summary>The analytics bridge's settings file.</summary>
    public string AnalyticsConfigPath { get; init; } = VelkLibrary.AnalyticsConfig.DefaultPath;
}
