using System.Numerics;
using Raylib_cs;
using StbImageSharp;
using Tracklayer.Desktop.Replay;
using Tracklayer.Desktop.RideCard;
using Tracklayer.Desktop.Tests.Rendering;
using Tracklayer.Desktop.Tests.UI;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Input;
using Tracklayer.Engine.UI;
using Tracklayer.Game.Autoplay;

namespace Tracklayer.Desktop.Tests.RideCard;

[Collection(RenderWindowCollection.Name)]
public class RideCardWindowTests
{
    private static readonly DateTime SavedAt = new(2026, 12, 25, 15, 30, 12);

    [InProcessWindowTheory]
    [InlineData(0, "ride-01-meadow-hills")]
    [InlineData(3, "ride-04-moonlight-spiral")]
    public void A_card_of_a_finished_ride_is_a_png_of_the_card_size_under_the_rides_name_and_a_second_one_never_replaces_it(int levelIndex, string name)
    {
        using var data = new TempFolder();
        var options = new HostOptions { Headless = true, Seed = 5, DataDir = data.Path, DataDirGiven = true };
        using var engine = GameSetup.CreateEngine(options);
        new StartProgress(levelIndex, levelIndex).SeedInto(engine.Store);
        using var window = RenderWindow.Open();
        engine.Screen.SetSize(window.Width, window.Height);
        var watcher = new GameWatcher(engine);
        using var cards = new RideCards(engine, watcher, data.Path, TextWriter.Null, recording: static () => null, clock: () => SavedAt);
        RideToTheEnd(engine, watcher, cards);

        using var fonts = HostFonts.Load(engine.Log);

        // The key, then the button, each as a player gives it: through the engine's input and a step.
        engine.Input.SetKey(Key.C, true);
        Frame(engine, window, cards, fonts);
        engine.Input.SetKey(Key.C, false);
        cards.Settle();
        var first = cards.LastSaved;
        var firstBytes = File.ReadAllBytes(first!.Picture);
        var button = watcher.End!.RideCardBtn.GetComponent<LayoutRect>()!.WorldCenter;
        engine.Input.SetPointer(new Vector2(button.X, button.Y), held: true);
        Frame(engine, window, cards, fonts);
        engine.Input.ReleasePointer();
        Frame(engine, window, cards, fonts);
        cards.Settle();
        var second = cards.LastSaved;

        Assert.Null(cards.LastProblem);
        Assert.Equal(data.Combine("screenshots", name + "-20261225-153012.png"), first.Picture);
        Assert.Equal(data.Combine("screenshots", name + "-20261225-153012-2.png"), second!.Picture);
        Assert.Equal(2, Directory.GetFiles(data.Combine("screenshots")).Length);
        Assert.Equal(firstBytes, File.ReadAllBytes(first.Picture));
        var shot = Path.Combine(RenderWindow.ShotFolder, name + ".png");
        File.Copy(first.Picture, shot, overwrite: true);
        var picture = ImageResult.FromMemory(File.ReadAllBytes(first.Picture), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((CardPainter.Width, CardPainter.Height), (picture.Width, picture.Height));
    }

    private static void Frame(GameEngine engine, RenderWindow window, RideCards cards, HostFonts fonts)
    {
        engine.Step(1f / 60f);
        cards.AfterStep();
        Raylib.BeginDrawing();
        window.Renderer.Draw(engine, window.Width, window.Height);
        cards.Draw(window.Renderer, fonts, window.Width, window.Height);
        Raylib.EndDrawing();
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
