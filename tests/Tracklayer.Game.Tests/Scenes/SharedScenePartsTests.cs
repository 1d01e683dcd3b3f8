/*
 * Checks the parts that separately built scenes share and the state that must stay apart. Two
 * engines each build a CoasterRig, and the tests compare object identity for what is shared (rider
 * controller, lead cart mesh) and step both engines to see that animator state is not. The other
 * tests run the event and scene warm-ups next to normal use, to show that they neither initialise
 * nor publish on the game's broker and that a rig can be built without waiting for them.
 */
using Tracklayer.Engine.Animation;
using Tracklayer.Engine.Core;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Ride.Art;
using Tracklayer.Game.Riders;
using Tracklayer.Game.Scenes;

namespace Tracklayer.Game.Tests.Scenes;

/// <summary>What every game scene shares, made once per process (and perhaps on a worker thread while the loader shows).</summary>
public sealed class SharedScenePartsTests
{
    [Fact]
    public void Rigs_share_the_riders_controller_but_each_rider_plays_it_on_its_own()
    {
        using var first = new GameEngine(1);
        using var second = new GameEngine(1);
        var a = CoasterRig.Build(first);
        var b = CoasterRig.Build(second);
        Assert.Same(a.RiderController, b.RiderController);

        var sick = a.Riders[0].GetComponent<Animator>()!;
        var calm = b.Riders[0].GetComponent<Animator>()!;
        var neighbour = a.Riders[1].GetComponent<Animator>()!;
        // The flag is set on one animator only; the rider in the other engine and the neighbour in
        // the same rig must both stay in "Calm", although they play the same controller object.
        sick.SetBool(RiderAnimation.Sickly, true);
        for (var i = 0; i < 30; i++)
        {
            first.Step(1f / 60f);
            second.Step(1f / 60f);
        }

        Assert.True(sick.IsInState("Sick"), sick.CurrentStateName);
        Assert.True(calm.IsInState("Calm"), calm.CurrentStateName);
        Assert.True(neighbour.IsInState("Calm"), neighbour.CurrentStateName);
        Assert.False(calm.GetBool(RiderAnimation.Sickly));
    }

    [Fact]
    public void Warming_the_event_streams_up_leaves_the_games_broker_alone()
    {
        using var engine = new GameEngine();
        using var current = engine.MakeCurrent();
        // Warming up before Init must not count as Init, so IsInitialized stays false.
        GameEvents.WarmUp();
        Assert.False(GameEvents.IsInitialized);

        GameEvents.Init();
        var loops = 0;
        GameEvents.Receive<GameEvents.DoLoop>().Subscribe(_ => loops++);
        // A live subscriber is listening now: a warm-up that published a real DoLoop would raise
        // the count to 1 before the test's own publish does.
        GameEvents.WarmUp();
        Assert.Equal(0, loops);
        GameEvents.Publish(new GameEvents.DoLoop());
        Assert.Equal(1, loops);
    }

    [Fact]
    public void A_scene_built_while_the_warm_up_runs_gets_the_shared_parts()
    {
        using var engine = new GameEngine(3);
        SceneWarmUp.Start(engine);
        // Built straight after Start, with no wait, so the build may overlap the warm-up.
        var rig = CoasterRig.Build(engine);
        using var other = new GameEngine(4);
        var again = CoasterRig.Build(other);

        Assert.Same(rig.LeadCart.SceneObject.GetComponent<Tracklayer.Engine.Rendering.MeshFilter>()!.SharedMesh, again.LeadCart.SceneObject.GetComponent<Tracklayer.Engine.Rendering.MeshFilter>()!.SharedMesh);
        var segment = engine.Instantiate(rig.RailTemplate);
        var skin = segment.GetComponent<Tracklayer.Engine.Rendering.SkinnedMeshRenderer>()!;
        Assert.Equal(RailSegmentTemplate.JointCount, skin.Bones!.Length);
        // Skinning pairs bind pose i with bone i, so the two arrays need the same length and
        // order; index 9 holding "Joint9" spot-checks that order on the instantiated copy.
        Assert.Equal(skin.SharedMesh!.BindPoses.Length, skin.Bones.Length);
        Assert.Equal("Joint9", skin.Bones[9]!.SceneObject.Name);
    }
}
