using Tracklayer.Engine.Animation;
using Tracklayer.Engine.Core;
using Tracklayer.Game.Riders;

namespace Tracklayer.Game.Tests.Riders;

// The riders' animation controller on its own, driven through its parameters: where a rider ends up after each
// part of the ride, so that a figure cannot be left in the sick pose, the vomit or the cheer once the moment is over.
public sealed class RiderControllerTests : IDisposable
{
    private const float Dt = 1f / 64f;

    private readonly GameEngine engine = new(seed: 5);
    private readonly Animator anim;

    public RiderControllerTests()
    {
        var obj = engine.CreateObject("Rider");
        obj.AddComponent<Rider>();
        anim = obj.AddComponent<Animator>();
        anim.controller = RiderAnimation.Build();
        engine.Step(Dt);
    }

    public void Dispose() => engine.Dispose();

    public static TheoryData<string, string[]> Moments => new()
    {
        // steps, each "parameter=value" or "wait seconds" -> the states seen after each wait
        { "Sickly=true; wait 1; Sickly=false; wait 1", ["Sick", "Calm"] },
        { "Sickly=true; wait 1; PukeDirection=1; Puke; wait 0.5; wait 1", ["Sick", "Puke1", "Sick"] },
        { "Sickly=true; wait 1; PukeDirection=2; Puke; wait 0.5; Sickly=false; wait 1", ["Sick", "Puke2", "Calm"] },
        { "InLoop=true; wait 1; InLoop=false; wait 1", ["InLoop", "Calm"] },
        { "InCorkScrew=true; wait 1; InCorkScrew=false; wait 1", ["InCorkScrew", "Calm"] },
        { "InLoop=true; wait 1; InCorkScrew=true; InLoop=false; wait 1; InCorkScrew=false; wait 1", ["InLoop", "InCorkScrew", "Calm"] },

        // A faint that comes with a vomit waits until the vomit has played, to either side.
        { "Sickly=true; wait 1; PukeDirection=0; Puke; FaintLeft=false; Faint; wait 0.5; wait 1", ["Sick", "Puke0", "FaintRight"] },
        { "Sickly=true; wait 1; PukeDirection=0; Puke; FaintLeft=true; Faint; wait 0.5; wait 1", ["Sick", "Puke0", "FaintLeft"] },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void After_each_moment_of_the_ride_the_rider_is_in_the_state_that_moment_leaves(string steps, string[] expected)
    {
        var seen = new List<string>();
        foreach (var step in steps.Split("; "))
        {
            if (step.StartsWith("wait ", StringComparison.Ordinal))
            {
                var frames = (int)MathF.Round(float.Parse(step[5..], System.Globalization.CultureInfo.InvariantCulture) / Dt);
                for (var i = 0; i < frames; i++)
                {
                    engine.Step(Dt);
                }

                seen.Add(anim.CurrentStateName);
            }
            else if (step.Split('=') is [var name, var value])
            {
                if (int.TryParse(value, out var number))
                {
                    anim.SetInteger(name, number);
                }
                else
                {
                    anim.SetBool(name, bool.Parse(value));
                }
            }
            else
            {
                anim.SetTrigger(step);
            }
        }

        Assert.Equal(expected, seen);
    }
}
