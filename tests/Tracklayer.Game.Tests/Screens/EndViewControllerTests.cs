/*
 * Drives the end screen through game events published on a ScreenRig and reads the result from its
 * view. LevelStart fills in the ride number and a picture while the screen is hidden,
 * LevelComplete shows it, and clicks on Next publish NextLevel. Tests that need their own photo
 * groups assign them before Init and then publish. The last test skips the events and checks how
 * photo keys are turned into groups.
 */
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.UI;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Screens;

namespace Tracklayer.Game.Tests.Screens;

public sealed class EndViewControllerTests : IDisposable
{
    private readonly ScreenRig rig = new(seed: 3);

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(0, "Ride 01")]
    [InlineData(9, "Ride 10")]
    [InlineData(11, "Ride 12")]
    [InlineData(99, "Ride 100")]
    public void The_ride_number_is_the_level_index_plus_one_with_at_least_two_digits(int levelIndex, string expected)
    {
        using var current = rig.Engine.MakeCurrent();
        // Level index n needs n + 1 groups to have one of its own: index 99 gets 100 groups and
        // shows "Ride 100", while index 0 is padded to "Ride 01".
        rig.EndController.photos = Groups(levelIndex + 1, picturesEach: 1);
        rig.Init();
        GameEvents.Publish(new GameEvents.LevelStart(levelIndex));
        Assert.Equal(expected, rig.End.StageTxt.text);
    }

    [Fact]
    public void A_one_picture_group_always_shows_its_picture_and_a_larger_group_shows_each_of_its_pictures_over_many_starts()
    {
        using var current = rig.Engine.MakeCurrent();
        var groups = Groups(2, picturesEach: 1);
        groups[1] = new PhotoGroup([Picture("a"), Picture("b"), Picture("c")]);
        rig.EndController.photos = groups;
        rig.Init();

        var seen = new HashSet<string>();
        // The picture varies from start to start, so forty starts give all three of the larger
        // group a chance to appear. Level 0 is started in between to show that its single picture
        // comes back each time.
        for (var i = 0; i < 40; i++)
        {
            GameEvents.Publish(new GameEvents.LevelStart(0));
            Assert.Same(groups[0].sprite[0], rig.End.PhotoImg.sprite);
            GameEvents.Publish(new GameEvents.LevelStart(1));
            seen.Add(rig.End.PhotoImg.sprite!.Name);
        }

        // A HashSet promises no order, so the names are sorted before comparing.
        Assert.Equal(["a", "b", "c"], seen.Order());
    }

    [Theory]
    [InlineData(5)] // no group for the level
    [InlineData(1)] // a group with no pictures
    public void Bad_photo_data_still_sets_the_ride_number_and_keeps_the_scenes_picture(int levelIndex)
    {
        using var current = rig.Engine.MakeCurrent();
        rig.EndController.photos = [new PhotoGroup([Picture("only")]), new PhotoGroup([])];
        rig.Init();
        var scenePicture = rig.End.PhotoImg.sprite;
        Assert.NotNull(scenePicture);

        // With two groups, index 5 lies past the end of the list and index 1 finds an empty group;
        // both must leave the sprite as it was and still set the text, "Ride 06" and "Ride 02".
        GameEvents.Publish(new GameEvents.LevelStart(levelIndex));
        Assert.Equal($"Ride 0{levelIndex + 1}", rig.End.StageTxt.text);
        Assert.Same(scenePicture, rig.End.PhotoImg.sprite);
    }

    [Fact]
    public void LevelStart_prepares_the_hidden_screen_LevelComplete_shows_it_and_every_Next_click_asks_for_the_next_level()
    {
        using var current = rig.Engine.MakeCurrent();
        rig.Init();
        // Count returns a function that gives the number of events so far, so it is set up before
        // the clicks.
        var nexts = rig.Count<GameEvents.NextLevel>();
        GameEvents.Publish(new GameEvents.LevelStart(2));
        Assert.False(rig.End.bg.ActiveSelf);
        Assert.Equal("Ride 03", rig.End.StageTxt.text);

        GameEvents.Publish(new GameEvents.LevelComplete());
        Assert.True(rig.End.bg.ActiveSelf);
        var events = EventSystem.Of(rig.Engine);
        events.Click(rig.End.NextBtn.SceneObject);
        events.Click(rig.End.NextBtn.SceneObject);
        Assert.Equal(2, nexts());
        // The clicks only publish requests; nothing here hides the screen in answer, which is why
        // the second click still lands.
        Assert.True(rig.End.bg.ActiveSelf);
    }

    [Fact]
    public void Levels_photo_keys_become_their_groups_and_a_level_whose_pictures_are_all_missing_gets_the_stock_ones()
    {
        var groups = ScreensBuilder.PhotoGroupsFromKeys(rig.Engine, [["UI/Photos/Ride3", "UI/Photos/Ride1"], ["UI/Photos/NoSuchPhoto"]]);
        var stock = UiArt.Of(rig.Engine).SamplePhotos;
        // The group follows the order of the keys, not of the stock list: Ride3 then Ride1 gives
        // stock[2], stock[0].
        Assert.Equal([stock[2], stock[0]], groups[0].sprite);
        // A group with no picture left falls back to the whole stock list, and the missing key is
        // logged as a warning.
        Assert.Equal(stock, groups[1].sprite);
        Assert.Contains(rig.Log.Messages(Engine.Logging.LogLevel.Warning), m => m.Contains("UI/Photos/NoSuchPhoto"));
    }

    private static List<PhotoGroup> Groups(int count, int picturesEach)
    {
        var groups = new List<PhotoGroup>();
        for (var g = 0; g < count; g++)
        {
            var sprites = new List<Sprite>();
            for (var i = 0; i < picturesEach; i++)
            {
                // Names such as "1.0" (group 1, picture 0) keep the pictures distinct.
                sprites.Add(Picture($"{g}.{i}"));
            }

            groups.Add(new PhotoGroup(sprites));
        }

        return groups;
    }

    /// <summary>
    /// The texture's name becomes the sprite's Name, which the tests read back to tell pictures
    /// apart.
    /// </summary>
    private static Sprite Picture(string name) => Sprite.Whole(new Texture2D(2, 2, null, name));
}
