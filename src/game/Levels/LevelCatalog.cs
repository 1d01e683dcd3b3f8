using Tracklayer.Engine.Core;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.Resources;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Levels.Geometry;
using Tracklayer.Game.Screens;

namespace Tracklayer.Game.Levels;

/// <summary>
/// The game's levels as the game scene needs them: the level files read and checked, a template per level in list
/// order (the <see cref="LevelConfig"/> for the game manager) and the photos per level in the same order (for the
/// level-complete screen). Photos are resource keys, looked up in the engine's resources folder.
/// </summary>
/// <remarks>
/// Start-up waits for the level files, not for the photos: loading checks that each photo is there and opens as a
/// picture; <see cref="PrefetchPhotos"/> decodes them on worker threads, and <see cref="Photos"/> takes the decoded
/// pictures when the game scene first asks for them.
/// </remarks>
public sealed class LevelCatalog
{
    private readonly GameEngine engine;
    private List<PhotoGroup>? photos;

    private LevelCatalog(GameEngine engine, IReadOnlyList<LevelData> levels)
    {
        this.engine = engine;
        Levels = levels;
        Config = new LevelConfig();

        // The game plays the levels in list order, round and round: while one is played, the next one is generated.
        for (var i = 0; i < levels.Count; i++)
        {
            var next = levels[(i + 1) % levels.Count];
            Config.levels.Add(LevelBuilder.CreateTemplate(levels[i], level =>
            {
                var geometry = Ahead.Take(level);
                Ahead.Prepare(next);
                return geometry;
            }));
        }
    }

    public IReadOnlyList<LevelData> Levels { get; }

    /// <summary>The level generated ahead, for the template that will be cloned next.</summary>
    public LevelGeometryAhead Ahead { get; } = new();

    /// <summary>One template per level, in the level list's order.</summary>
    public LevelConfig Config { get; }

    /// <summary>Starts decoding the photos on worker threads, so that <see cref="Photos"/> finds them decoded.</summary>
    public void PrefetchPhotos()
    {
        var resources = ResourceStore.Of(engine);
        foreach (var level in Levels)
        {
            foreach (var key in level.Photos)
            {
                resources.Prefetch<Sprite>(key);
            }
        }
    }

    /// <summary>
    /// Starts generating the level at <paramref name="index"/> in the list on a worker thread, for a scene that will
    /// clone it soon. An index outside the list means the first level, as the game manager reads it.
    /// </summary>
    public void PrepareLevel(int index) => Ahead.Prepare(Levels[index >= 0 && index < Levels.Count ? index : 0]);

    /// <summary>What the game scene will want first: the photos, and the level the stored progress resumes at.</summary>
    public void Preload(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        PrefetchPhotos();
        PrepareLevel(engine.Store.GetInt(GameManager.LevelIndexKey, 0));
    }

    /// <summary>
    /// One group of pictures per level, in the same order, loaded on first use. A photo that passed the start-up check
    /// but cannot be decoded is left out with a warning; a level left with none shows the stock photos.
    /// </summary>
    public List<PhotoGroup> Photos => photos ??= LoadPhotos();

    /// <summary>
    /// Reads the level list in <paramref name="folder"/> (by default assets/levels beside the program) and every level
    /// it names, with the pictures from <paramref name="engine"/>'s resources. Throws one
    /// <see cref="LevelFileException"/> naming every fault of every file, the loader's and the builder's checks alike.
    /// </summary>
    public static LevelCatalog Load(GameEngine engine, string? folder = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var resources = ResourceStore.Of(engine);
        var (levels, faults) = LoadChecked(folder ?? LevelLoader.DefaultFolder, resources.HasPicture);
        return Make(engine, levels, faults);
    }

    /// <summary>
    /// As <see cref="Load(GameEngine, string?)"/>, from levels read ahead (waiting for the reading if it is still going):
    /// the same faults, the same messages in the engine's log. A reading whose pictures were looked up in another
    /// resources folder than the engine's is not used; the levels are read again.
    /// </summary>
    public static LevelCatalog Load(GameEngine engine, LevelReading reading)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(reading);
        var resources = ResourceStore.Of(engine);
        if (reading.ResourcesRoot != resources.Root)
        {
            return Load(engine, reading.Folder);
        }

        var (levels, faults, log) = reading.Take();
        foreach (var entry in log)
        {
            engine.Log.Write(entry.Level, entry.Message, entry.Context);
        }

        return Make(engine, levels, faults);
    }

    private static LevelCatalog Make(GameEngine engine, IReadOnlyList<LevelData> levels, List<LevelFault> faults)
    {
        if (faults.Count > 0)
        {
            throw new LevelFileException(faults);
        }

        return new LevelCatalog(engine, levels);
    }

    /// <summary>Every fault of the levels in <paramref name="folder"/>, none for a playable set: the level-file check of the command line.</summary>
    public static IReadOnlyList<LevelFault> Validate(string folder, ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(resources);
        return LoadChecked(folder, key => PictureExists(resources, key)).Faults;
    }

    /// <summary>Whether <paramref name="key"/> names a picture the resources can decode.</summary>
    public static bool PictureExists(ResourceStore resources, string key) => resources.Load<Sprite>(key) is not null;

    internal static (IReadOnlyList<LevelData> Levels, List<LevelFault> Faults) LoadChecked(string folder, Func<string, bool> pictureExists)
    {
        var (levels, loaderFaults) = LevelLoader.LoadAll(folder, pictureExists);
        var faults = new List<LevelFault>(loaderFaults);
        foreach (var level in levels)
        {
            faults.AddRange(LevelBuilder.Check(level));
        }

        return (levels, faults);
    }

    private List<PhotoGroup> LoadPhotos()
    {
        var keys = new List<IReadOnlyList<string>>(Levels.Count);
        foreach (var level in Levels)
        {
            keys.Add(level.Photos);
        }

        return ScreensBuilder.PhotoGroupsFromKeys(engine, keys);
    }
}
