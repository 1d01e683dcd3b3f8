/*
 * Checks a timing game in which a needle swings across a dial and the band under it sets a
 * multiplier. Game builds a dial with three bands, records each OnValueChanged value in reported
 * and advances the clock to 0.25 s. The tests then either pass angles straight to ReportBand or
 * start the game and step the engine.
 */
using Tracklayer.Engine.Animation;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.UI;

namespace VelkLibrary.Tests.Behaviours;

public sealed class TimingMiniGameTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();
    private readonly List<float> reported = [];

    private TimingMiniGame Game()
    {
        TimingMiniGame? game = null;
        engine.Build(() =>
        {
            var dial = engine.CreateObject("dial");
            game = dial.AddComponent<TimingMiniGame>();
            game.needle = engine.CreateObject("needle", dial.Transform).AddComponent<LayoutRect>();
            game.rotationAngle = 90f;
            game.moveSpeed = AnimationCurve.Linear(0f, 0f, 1f, 1f);
            game.sections = [new SectionData(0.2f, 1f), new SectionData(0.6f, 2f), new SectionData(1f, 3f)];
            game.OnValueChanged.AddCall(reported.Add);
        });
        engine.Step(0.25f);
        return game!;
    }

    [Fact]
    public void Bands_are_searched_outermost_first_and_the_dead_centre_is_in_none()
    {
        var game = Game();
        Assert.Equal(45f, game.correctAngle);
        // With ends at 45 degrees the limits 0.2, 0.6 and 1 put the band edges at 45 × (1 -
        // limit), which is 36, 18 and 0. So 36.5 is still x1, 20 is x2 and 5 is x3, and the sign
        // does not matter.
        foreach (var (angle, mult) in new[] { (40f, 1f), (-40f, 1f), (20f, 2f), (-20f, 2f), (5f, 3f), (0f, 3f), (36.5f, 1f) })
        {
            game.ReportBand(angle);
            Assert.Equal(mult, game.currentMult);
        }

        // Exactly 0 left the x3 band standing, so 0 reported nothing of its own.
        Assert.Equal([1f, 2f, 3f, 1f], reported);
    }

    [Fact]
    public void A_band_is_reported_once_on_entry_and_stopping_before_any_band_gives_minus_one()
    {
        var game = Game();
        game.StartGame();
        Assert.Equal(-1f, game.StopGame());
        Assert.False(game.run);

        game.ReportBand(0f);
        Assert.Empty(reported);
        game.ReportBand(41f);
        game.ReportBand(44f);
        // The other side of the dial is the same x1 band, so crossing over reports nothing new.
        game.ReportBand(-43f);
        Assert.Equal([1f], reported);
    }

    [Fact]
    public void The_needle_swings_between_the_ends_on_the_running_time_and_reports_as_it_goes()
    {
        var game = Game();
        Assert.Equal(0f, game.needle!.Transform.LocalEulerAngles.Z);

        // Started at 0.25 s, first moved at 0.5 s: half way up the swing, dead centre, in no band.
        game.StartGame();
        engine.Step(0.25f);
        Assert.Equal(0f, game.needle.Transform.LocalEulerAngles.Z, 3);
        Assert.Empty(reported);

        engine.Step(0.25f);
        Assert.Equal(22.5f, game.needle.Transform.LocalEulerAngles.Z, 3);
        engine.Step(0.25f);
        Assert.Equal(45f, game.needle.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal([2f, 1f], reported);

        // These frames put the needle at 22.5, 0, -22.5 and -45 degrees; the last reads as 315.
        // The centre lies in no band and leaves x2 standing, so -22.5 adds no report.
        for (var i = 0; i < 4; i++)
        {
            engine.Step(0.25f);
        }

        // On the way down x2 is entered again (once, though it is seen twice) and at 2 s the needle is back at the low end.
        Assert.Equal(315f, game.needle.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal([2f, 1f, 2f, 1f], reported);
        Assert.Equal(1f, game.StopGame());
        engine.Step(0.25f);
        Assert.Equal(315f, game.needle.Transform.LocalEulerAngles.Z, 3);
    }
}
