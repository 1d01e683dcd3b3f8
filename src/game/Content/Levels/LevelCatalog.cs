using Tracklayer.Engine.Core;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.Resources;
using Tracklayer.Game.Levels;

namespace Tracklayer.Game;

/// <summary>
/// The game's levels as the game scene needs them: the level files read and checked, a template per level in list
/// order (the <see cref="LevelConfig"/> for the game manager) and the photos per level in the same order (for the
/// level-complete screen). Photos are resource keys, looked up in the engine's resources folder.
/// </summary>
public sealed class LevelCatalog
{
    private LevelCatalog(IReadOnlyList<LevelData> levels, List<PhotoGroup> photos)
    {
        Levels = levels;
        Photos = photos;
        Config = new LevelConfig();
        foreach (var level in levels)
        {
            Config.levels.Add(LevelBuilder.CreateTemplate(level));
        }
    }

    public IReadOnlyList<LevelData> Levels { get; }

    /// <summary>One template per level, in the level list's order.</summary>
    public LevelConfig Config { get; }

    /// <summary>One group of pictures per level, in the same order.</summary>
    public List<PhotoGroup> Photos { get; }

    /// <summary>
    /// Reads the level list in <paramref name="folder"/> (by default assets/levels beside the program) and every level
    /// it names, with the pictures from <paramref name="engine"/>'s resources. Throws one
    /// <see cref="LevelFileException"/> naming every fault of every file, the loader's and the builder's checks alike.
    /// </summary>
    public static LevelCatalog Load(GameEngine engine, string? folder = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var resources = ResourceStore.Of(engine);
        var (levels, faults) = LoadChecked(folder ?? LevelLoader.DefaultFolder, resources);
        if (faults.Count > 0)
        {
            throw new LevelFileException(faults);
        }

        var photos = new List<PhotoGroup>(levels.Count);
        foreach (var level in levels)
        {
            var sprites = new List<Sprite>(level.Photos.Count);
            foreach (var key in level.Photos)
            {
                // Present: the loader has just loaded each one to check it.
                sprites.Add(resources.Load<Sprite>(key)!);
            }

            photos.Add(new PhotoGroup(sprites));
        }

        return new LevelCatalog(levels, photos);
    }

    /// <summary>Every fault of the levels in <paramref name="folder"/>, none for a playable set: the level-file check of the command line.</summary>
    public static IReadOnlyList<LevelFault> Validate(string folder, ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(resources);
        return LoadChecked(folder, resources).Faults;
    }

    /// <summary>Whether <paramref name="key"/> names a picture the resources can decode.</summary>
    public static bool PictureExists(ResourceStore resources, string key) => resources.Load<Sprite>(key) is not null;

    private static (IReadOnlyList<LevelData> Levels, List<LevelFault> Faults) LoadChecked(string folder, ResourceStore resources)
    {
        var (levels, loaderFaults) = LevelLoader.LoadAll(folder, key => PictureExists(resources, key));
        var faults = new List<LevelFault>(loaderFaults);
        foreach (var level in levels)
        {
            faults.AddRange(LevelBuilder.Check(level));
        }

        return (levels, faults);
    }
}
