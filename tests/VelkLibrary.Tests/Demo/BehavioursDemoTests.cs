/*
 * Runs the behaviours demo scene end to end, through its buttons and on-screen texts. The
 * constructor registers and loads the scene on a fresh engine for each test, so time starts at
 * zero. Tests look objects up by name, press buttons through the event system and advance the
 * engine in fixed steps with Run. Click effects are asserted without a step in between, timed ones
 * only after Run.
 */
using Tracklayer.Engine.Core;
using Tracklayer.Engine.UI;

namespace VelkLibrary.Tests.Demo;

public sealed class BehavioursDemoTests : IDisposable
{
    private readonly GameEngine engine = new(seed: 4);

    public void Dispose() => engine.Dispose();

    public BehavioursDemoTests()
    {
        BehavioursDemo.Register(engine);
        engine.Scenes.LoadImmediately(BehavioursDemo.SceneName);
    }

    /// <summary>
    /// Inactive objects are searched too, because the banner is looked up while it may be switched
    /// off. The first match in hierarchy order wins, and a missing name throws instead of returning
    /// null.
    /// </summary>
    private SceneObject Find(string name)
    {
        foreach (var root in engine.Scenes.ActiveScene.RootObjects)
        {
            foreach (var t in root.GetComponentsInChildren<Transform>(includeInactive: true))
            {
                if (t.Name == name)
                {
                    return t.SceneObject;
                }
            }
        }

        throw new InvalidOperationException($"No object named {name}.");
    }

    private void Run(float seconds)
    {
        // The 1e-4 margin absorbs float rounding in the summed t, so Run(0.2f) takes exactly four
        // steps and not a fifth.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.05f)
        {
            engine.Step(0.05f);
        }
    }

    private string TextOf(string name) => Find(name).GetComponent<Text>()!.text;

    [Fact]
    public void The_start_button_runs_the_dial_and_stops_it_with_the_multiplier_shown()
    {
        Run(0.2f);
        var game = Find("Dial").GetComponent<TimingMiniGame>()!;
        Assert.Equal("Press Start", TextOf("Multiplier"));

        Assert.True(EventSystem.Of(engine).Click(Find("StartButton")));
        Assert.True(game.run);
        Assert.Equal("Stop", TextOf("StartButtonText"));
        Run(1.3f);
        // While the dial runs, any of the three multipliers may be showing; the exact value is
        // compared only after the stop, when currentMult can be read alongside the text.
        Assert.Matches("^x[123]$", TextOf("Multiplier"));

        Assert.True(EventSystem.Of(engine).Click(Find("StartButton")));
        Assert.False(game.run);
        Assert.Equal($"Result x{game.currentMult}", TextOf("Multiplier"));
        Assert.Equal("Start", TextOf("StartButtonText"));
    }

    [Fact]
    public void The_banner_plays_its_intro_then_its_outro_and_intro_from_the_view_button()
    {
        var banner = Find("Banner");
        Run(0.4f);
        Assert.False(banner.ActiveSelf);
        // The intro falls between 0.4 s and 0.6 s after loading, so the checks on either side
        // bracket it.
        Run(0.2f);
        Assert.True(banner.ActiveInHierarchy);
        Assert.Equal("Intro played: hello!", TextOf("BannerText"));

        Assert.True(EventSystem.Of(engine).Click(Find("ViewButton")));
        Assert.Equal("Outro: see you soon", TextOf("BannerText"));
        Run(0.5f);
        Assert.True(banner.ActiveSelf);
        // This brings the time since the outro to 0.65 s, past the switch-off that had not yet
        // happened at 0.5 s.
        Run(0.15f);
        Assert.False(banner.ActiveSelf);

        Assert.True(EventSystem.Of(engine).Click(Find("ViewButton")));
        Assert.True(banner.ActiveSelf);
        Assert.Equal("Intro played: hello!", TextOf("BannerText"));
    }

    [Fact]
    public void The_world_pieces_move()
    {
        var box = Find("Rotator").Transform;
        var ball = Find("Oscillator").Transform;
        var board = Find("Board").Transform;
        var camera = Find("Main Camera").Transform;
        // One step first lets the behaviours set their poses, so the baseline comes from a running
        // frame.
        engine.Step(0.05f);
        var turn = box.Rotation;
        var height = ball.Position.Y;
        Run(0.5f);
        Assert.NotEqual(turn, box.Rotation);
        Assert.NotEqual(height, ball.Position.Y);
        var toCamera = System.Numerics.Vector3.Normalize(camera.Position - board.Position);
        // For unit vectors a dot product above 0.999 means the board faces the camera to within
        // about 2.6 degrees.
        Assert.True(System.Numerics.Vector3.Dot(toCamera, board.Forward) > 0.999f);
    }
}
