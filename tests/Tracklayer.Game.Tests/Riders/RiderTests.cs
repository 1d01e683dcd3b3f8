/*
 * Checks the rider's own logic: its sickness timer, vomit count, faint, random picks and the
 * parameters it writes. The constructor gives it a controller copied from the real one's
 * parameters but with a single state, so nothing consumes a trigger before a test reads it.
 * TestRide steps the engine, updates the rider and logs the triggers that were set, frame by
 * frame. Tests then compare that log, or the rider's fields and the animator's values, with what
 * is expected.
 */
using Tracklayer.Engine.Animation;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Events;
using Tracklayer.Engine.Rendering;
using Tracklayer.Game.Riders;

namespace Tracklayer.Game.Tests.Riders;

public sealed class RiderTests : IDisposable
{
    // 64 frames a second keeps every sum of frame times exact: a second of sickness is 64 frames.
    private const float Dt = 1f / 64f;
    /// <summary>
    /// The order decides how triggers set in the same frame are logged: Puke comes before Faint, as
    /// the expected lists have it.
    /// </summary>
    private static readonly string[] Triggers = ["FeelingSick", "Puke", "Faint"];

    private readonly GameEngine engine = new(seed: 3);
    private readonly Rider rider;
    private readonly Animator anim;
    private readonly List<SceneObject> bodies = [];
    private readonly List<MeshRenderer> renderers = [];

    public RiderTests()
    {
        var obj = engine.CreateObject("Rider");
        rider = obj.AddComponent<Rider>();
        anim = obj.AddComponent<Animator>();

        // One state and no transitions: the triggers the rider sets stay set until the test reads them.
        var controller = RiderAnimation.Build();
        var sticky = new AnimatorController("Sticky");
        foreach (var p in controller.Parameters)
        {
            // Parameters are copied by name and type from the real controller, so one added there
            // reaches this one without a change here. The discard is needed because a switch
            // expression must yield a value.
            _ = p.Type switch
            {
                AnimatorParameterType.Float => sticky.AddFloat(p.Name),
                AnimatorParameterType.Int => sticky.AddInt(p.Name),
                AnimatorParameterType.Bool => sticky.AddBool(p.Name),
                _ => sticky.AddTrigger(p.Name),
            };
        }

        sticky.AddState("Still");
        anim.controller = sticky;
        for (var i = 0; i < 3; i++)
        {
            var body = engine.CreateObject("Body" + i, obj.Transform);
            // Bodies start switched off, so one found active later must have been switched on by
            // the rider's set up.
            body.SetActive(false);
            bodies.Add(body);
            var renderer = body.AddComponent<MeshRenderer>();
            renderers.Add(renderer);
            rider.meshes.Add(body);
            rider.meshMaterials.Add(renderer);
        }

        rider.materials.AddRange([Material.Lit(Color(0.1f)), Material.Lit(Color(0.2f)), Material.Lit(Color(0.3f)), Material.Lit(Color(0.4f))]);
        // The first step lets the rider set itself up, so the lists and the controller must be
        // filled before it.
        engine.Step(Dt);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>Feeds the rider one mood fraction per frame; returns what it did, by frame (counted from 1).</summary>
    private List<string> TestRide(params (float Score, int Frames)[] spells)
    {
        var log = new List<string>();
        var frame = 0;
        foreach (var (score, frames) in spells)
        {
            for (var i = 0; i < frames; i++)
            {
                frame++;
                engine.Step(Dt);
                // The update follows the step, so it sees that frame's time. Speed and the two
                // directions are fixed; the score alone varies.
                rider.UpdateAnim(score, 0.5f, 0.25f, -0.5f);
                foreach (var trigger in Triggers)
                {
                    if (anim.IsTriggerSet(trigger))
                    {
                        log.Add($"{trigger}@{frame}");
                        // Clearing the trigger after logging makes a later entry mean that the
                        // rider set it again, not that it was left over.
                        anim.ResetTrigger(trigger);
                    }
                }
            }
        }

        return log;
    }

    /// <summary>
    /// A spell's first sick frame already counts towards its timer, so a vomit falls 63 frames
    /// after it. In the third row the calm frame is 39, sickness returns at 40 and the vomit comes
    /// at 40 + 63 = 103. In the last, the second spell starts at 75 and its vomit at 138 is the
    /// second overall, which brings the faint.
    /// </summary>
    public static TheoryData<(float, int)[], string[]> Cycles => new()
    {
        // Kept above the threshold: a vomit each second, the faint with the second; a fainted rider stops reacting.
        { [(0.8f, 260)], ["FeelingSick@1", "Puke@64", "Puke@128", "Faint@128"] },

        // Exactly at the threshold counts as calm.
        { [(0.75f, 200)], [] },

        // A calm frame ends the spell: the next one turns sick again and starts its timer from zero.
        { [(0.9f, 38), (0.2f, 1), (0.9f, 100)], ["FeelingSick@1", "FeelingSick@40", "Puke@103"] },

        // The vomit count carries over between spells.
        { [(0.9f, 64), (0.5f, 10), (0.9f, 64)], ["FeelingSick@1", "Puke@64", "FeelingSick@75", "Puke@138", "Faint@138"] },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void The_sickness_cycle(ValueTuple<float, int>[] spells, string[] expected) => Assert.Equal(expected, TestRide(spells));

    [Fact]
    public void A_vomit_draws_its_direction_and_the_faint_its_side_and_then_the_rider_stays_passed_out()
    {
        var directions = new HashSet<int>();
        for (var i = 0; i < 12; i++)
        {
            rider.pukeCount = 0;
            rider.fainted = false;
            // A limit far above the single vomit of each round keeps the rider from fainting, so
            // the loop can go on drawing directions.
            rider.pukeLimit = 99;
            // 64 frames are exactly one second, enough for one vomit per round. The spell carries
            // on from round to round, as no calm frame comes between.
            TestRide((0.9f, 64));
            directions.Add(anim.GetInteger("PukeDirection"));
        }

        Assert.Equal([0, 1, 2], directions.Order());

        var sides = new HashSet<bool>();
        for (var i = 0; i < 12; i++)
        {
            rider.pukeCount = 0;
            rider.fainted = false;
            // With a limit of 1 the first vomit already brings the faint, so each round draws one
            // side. Clearing fainted and the count is what lets the next round react at all.
            rider.pukeLimit = 1;
            TestRide((0.9f, 64));
            Assert.True(rider.fainted);
            Assert.True(rider.PassedOut());
            sides.Add(anim.GetBool("FaintLeft"));
        }

        Assert.Equal(2, sides.Count);

        // Fainted: further updates leave every parameter alone and the rider stays passed out.
        TestRide((0.95f, 200));
        rider.UpdateAnim(0f, 0f, 0f, 0f);
        // Stress still holds the 0.9 from before the faint: neither the 0.95 spell nor the zero
        // update got through.
        Assert.Equal(0.9f, anim.GetFloat("Stress"));
        Assert.Equal(1, rider.pukeCount);
        Assert.True(rider.PassedOut());
    }

    [Fact]
    public void A_zero_update_calms_a_sick_rider_and_zeroes_the_floats()
    {
        // 30 frames are under half a second, so the rider is sick but has not vomited, and the
        // timer has something to reset.
        TestRide((0.9f, 30));
        Assert.True(rider.isSickly && anim.GetBool("Sickly"));
        Assert.Equal((0.9f, 0.5f, 0.25f, -0.5f), (anim.GetFloat("Stress"), anim.GetFloat("Speed"), anim.GetFloat("Xvalue"), anim.GetFloat("Yvalue")));
        rider.UpdateAnim(0f, 0f, 0f, 0f);
        Assert.False(rider.isSickly || anim.GetBool("Sickly"));
        Assert.Equal(0f, rider.timer);
        Assert.Equal((0f, 0f, 0f, 0f), (anim.GetFloat("Stress"), anim.GetFloat("Speed"), anim.GetFloat("Xvalue"), anim.GetFloat("Yvalue")));
    }

    [Fact]
    public void Loop_corkscrew_and_idle_reach_the_controller()
    {
        rider.LoopStarted();
        rider.CorkScrewStarted();
        // Both flags are on together, which shows that starting one does not clear the other.
        Assert.True(anim.GetBool("InLoop") && anim.GetBool("InCorkScrew"));
        rider.LoopEnded();
        rider.CorkScrewEnded();
        Assert.False(anim.GetBool("InLoop") || anim.GetBool("InCorkScrew"));
        rider.SetIdle();
        Assert.True(anim.IsTriggerSet("Idle"));
    }

    [Fact]
    public void The_set_up_switches_on_one_body_and_gives_every_renderer_its_own_copy_of_one_material()
    {
        Assert.Same(anim, rider.anim);
        Assert.Single(bodies, b => b.ActiveSelf);
        Assert.True(rider.selectedMesh!.ActiveSelf);
        Assert.Contains(rider.selectedMaterial!, rider.materials);
        Assert.All(renderers, r =>
        {
            Assert.NotSame(rider.selectedMaterial, r.Material);
            // Colours are compared because the materials are separate objects; the four differ in
            // grey level, so a match identifies the chosen one.
            Assert.Equal(rider.selectedMaterial!.Color, r.Material.Color);
        });
    }

    [Fact]
    public void Anim_events_run_by_index_and_ignore_what_is_not_there()
    {
        var ran = new List<int>();
        // Index 1 is present but null, while 5 and -1 lie outside the list. Of the five calls
        // below, 2 and 0 have something to run, and they are logged in the order called.
        rider.animationEvents = [Event(() => ran.Add(0)), null, Event(() => ran.Add(2))];
        var relay = engine.CreateObject("Model").AddComponent<AnimEvents>();
        relay.player = rider;
        foreach (var i in new[] { 2, 1, 5, -1, 0 })
        {
            relay.ExecuteAnimEvent(i);
        }

        Assert.Equal([2, 0], ran);
    }

    private static ConfigurableEvent Event(Action action)
    {
        var e = new ConfigurableEvent();
        e.AddCall(action);
        return e;
    }

    private static Tracklayer.Engine.Mathematics.Color Color(float v) => new(v, v, v);
}
