using StbImageSharp;
using Tracklayer.Desktop.RideCard;
using Tracklayer.Desktop.Tests.Rendering;
using Tracklayer.Desktop.Tests.UI;
using Tracklayer.Engine.Core;
using Tracklayer.Game.Autoplay;

namespace Tracklayer.Desktop.Tests.RideCard;

[Collection(RenderWindowCollection.Name)]
public class RideCardWindowTests
{
    private static readonly DateTime SavedAt = new(2026, 12, 25, 15, 30, 12);

    [InProcessWindowFact]
    public void A_card_of_a_finished_ride_is_a_png_of_the_card_size_under_the_rides_name_and_a_second_one_never_replaces_it()
    {
        using var data = new TempFolder();
        var options = new HostOptions { Headless = true, Seed = 5, DataDir = data.Path, DataDirGiven = true };
        using var engine = GameSetup.CreateEngine(options);
        using var window = RenderWindow.Open();
        engine.Screen.SetSize(window.Width, window.Height);
        var watcher = new GameWatcher(engine);
        var cards = new RideCards(engine, watcher, data.Path, TextWriter.Null, recording: static () => null, clock: () => SavedAt);
        RideToTheEnd(engine, watcher, cards);

        cards.Make(window.Renderer);
        var first = cards.LastSaved;
        cards.Make(window.Renderer);
        var second = cards.LastSaved;

        Assert.Null(cards.LastProblem);
        Assert.Equal(data.Combine("screenshots", "ride-01-meadow-hills-20261225-153012.png"), first!.Picture);
        Assert.Equal(data.Combine("screenshots", "ride-01-meadow-hills-20261225-153012-2.png"), second!.Picture);
        var shot = Path.Combine(RenderWindow.ShotFolder, "ride-card-level1.png");
        File.Copy(first.Picture, shot, overwrite: true);
        var picture = ImageResult.FromMemory(File.ReadAllBytes(first.Picture), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((CardPainter.Width, CardPainter.Height), (picture.Width, picture.Height));
    }

    /// <summary>Lets the built-in player ride the first level until the level-complete screen shows.</summary>
    private static void RideToTheEnd(GameEngine engine, GameWatcher watcher, RideCards cards)
    {
        engine.Scenes.LoadImmediately(GameSetup.FirstScene(engine, new HostOptions()));
        var player = new Autoplayer(engine, watcher, seed: 5);
        for (var frame = 0; frame < 60 * 180 && !cards.Offered; frame++)
        {
            player.Feed();
            engine.Step(1f / 60f);
        }

        Assert.True(cards.Offered, "the level-complete screen did not show");
    }
}
