using System.Numerics;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Tests;

namespace Tracklayer.Game.Tests.Ride;

// What the player sees of the ride's effects, read from the particle systems themselves rather than from the
// coaster's own flag: none of them is set to play on its own.
public sealed class EffectsAndRiderFeedTests
{
    [Fact]
    public void The_sparks_and_speed_lines_start_with_the_level_and_all_stop_with_it_even_at_full_speed()
    {
        using var ride = new TestRide().Init();
        var c = ride.Coaster;
        var effects = new[] { c.sparksVFXL!, c.sparksVFXR!, c.speedLinesVFX! };

        // The player already holds the stick down when the level starts, so the train dives from its first frame and
        // never drops below the sparks' low-speed cut-out: only the start itself can set them going.
        ride.Push(new Vector2(0f, -1f));
        ride.Push(new Vector2(0f, -1f));
        Assert.All(effects, e => Assert.False(e.IsEmitting, $"{e.SceneObject.Name} plays before the level starts"));

        ride.Publish(new GameEvents.LevelStart(0));
        for (var i = 0; i < 30; i++)
        {
            ride.Push(new Vector2(0f, -1f));
            Assert.True(c.mainForwardSpeed > 1.25f * c.minForwardSpeed);
            Assert.All(effects, e => Assert.True(e.IsEmitting, $"{e.SceneObject.Name} does not play once the level starts"));
        }

        ride.Publish(new GameEvents.LevelComplete());
        ride.Step();
        Assert.All(effects, e => Assert.False(e.IsEmitting, $"{e.SceneObject.Name} still plays after the level"));
    }

    public static TheoryData<string, float> SpeedFelt => new()
    {
        // how the train is ridden for 1.5 s -> the speed the riders are fed, as a fraction of the top speed 15
        { "diving", 1f },
        { "level", 2f / 15f },
        { "climbing", 2f / 15f },
    };

    [Theory]
    [MemberData(nameof(SpeedFelt))]
    public void Riders_feel_the_speed_as_a_fraction_of_the_top_speed(string riding, float expected)
    {
        using var ride = new TestRide().Start();
        for (var i = 0; i < 90; i++)
        {
            switch (riding)
            {
                case "diving":
                    ride.Push(new Vector2(0f, -1f));
                    break;
                case "climbing":
                    ride.Push(new Vector2(0f, 1f));
                    break;
                default:
                    ride.Step();
                    break;
            }
        }

        Assert.All(ride.Rig.Riders, r => Assert.Equal(expected, r.anim!.GetFloat("Speed"), 1e-4f));
        Assert.All(ride.Rig.Riders, r => Assert.InRange(r.anim!.GetFloat("Stress"), 0f, 1f));
    }
}
