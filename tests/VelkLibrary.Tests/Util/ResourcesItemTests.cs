/*
 * Checks how resource items turn asset paths into keys and load, keep and release their assets.
 * Each test gets a temporary folder with one real file, which the constructor sets as the root of
 * the engine's ResourceStore. Loading needs the engine to be current; asynchronous loads also need
 * it to step before they answer.
 */
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Resources;

namespace VelkLibrary.Tests.Util;

public sealed class ResourcesItemTests : IDisposable
{
    /// <summary>
    /// Has a space and two dots: only the last extension may be dropped, leaving "Level 3.data".
    /// </summary>
    private const string LevelPath = "Assets/Resources/Levels/Level 3.data.bytes";

    private readonly string folder = Directory.CreateTempSubdirectory("velk-resources-").FullName;
    private readonly GameEngine engine = new();

    public ResourcesItemTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "Levels"));
        File.WriteAllText(Path.Combine(folder, "Levels", "Level 3.data.bytes"), "level three");
        // Must point at the folder before a test loads anything, since keys are resolved beneath
        // this root.
        ResourceStore.Of(engine).Root = folder;
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The third row has two Resources folders, and the key starts after the last one.
    /// </summary>
    [Theory]
    [InlineData(LevelPath, "Levels/Level 3.data", "Level 3.data")]
    [InlineData("Assets/Art/Resources/Items/Sword.asset", "Items/Sword", "Sword")]
    [InlineData("Assets/Resources/Old/Resources/Items/Sword.asset", "Items/Sword", "Sword")]
    [InlineData("Assets/Resources/Sword.asset", "Sword", "Sword")]
    public void Key_follows_the_last_resource_folder_and_name_drops_folders_and_extension(string path, string key, string name)
    {
        Assert.Equal(key, DynamicResourcesItem.KeyOf(path));
        Assert.Equal(name, new DynamicResourcesItem(path).Name);
    }

    [Fact]
    public void Load_keeps_the_asset_and_loads_again_only_once_it_is_gone()
    {
        using var scope = engine.MakeCurrent();
        var item = new ResourcesItem<string>(LevelPath);
        // Converting an item to its asset does not trigger a load, so it is null until Load has
        // run.
        Assert.Null((string?)item);

        var first = item.Load();
        Assert.Equal("level three", first);
        Assert.Same(first, item.Load());
        Assert.Same(first, (string?)item);

        Assert.True(item.Unload());
        // Unloading releases the asset from the store, but the item still hands out its old
        // reference. Only the next Load replaces it, and the check by reference tells the new
        // string from the old one with equal text.
        Assert.Same(first, (string?)item);
        var again = item.Load();
        Assert.Equal("level three", again);
        Assert.NotSame(first, again);

        // An item that never loaded anything still reports success on Unload.
        Assert.True(new ResourcesItem<string>(LevelPath).Unload());
        Assert.Null(new ResourcesItem<string>("").Load());
        Assert.Null(new ResourcesItem<string>("Assets/Resources/Levels/Missing.bytes").Load());
    }

    [Fact]
    public void LoadAsync_answers_at_once_when_loaded_never_for_an_empty_path_and_otherwise_on_completion()
    {
        var item = new ResourcesItem<string>(LevelPath);
        var answers = new List<string?>();
        using (engine.MakeCurrent())
        {
            // An empty path drops the callback altogether instead of answering null, and a null
            // callback is accepted below.
            new ResourcesItem<string>("").LoadAsync(answers.Add);
            item.LoadAsync(answers.Add);
            item.LoadAsync(null);
        }

        Assert.Empty(answers);
        engine.Step(0.02f);
        engine.Step(0.02f);
        // Exactly one answer proves that the empty path stayed silent even after the steps.
        Assert.Equal(["level three"], answers);

        using (engine.MakeCurrent())
        {
            // The asset is now held by the item, so the callback runs inside the call, with no
            // step in between.
            item.LoadAsync(answers.Add);
            Assert.Equal(2, answers.Count);
            Assert.Same(answers[0], answers[1]);
        }
    }
}
