/*
 * Checks the face, tint and arm positions a rider figure shows for each named state. Pose builds a
 * new figure, writes the animator parameters for the state, runs frames until the blend has
 * settled and hands back the rider with its RiderPose. The tests then compare both the pose's
 * values and the meshes, colours and transforms that result from it. Riders built within one test
 * share that test's engine, so earlier figures keep being stepped while later ones are posed.
 */
using System.Numerics;
using Tracklayer.Engine.Animation;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Game.Ride.Art;
using Tracklayer.Game.Riders;
using static Tracklayer.Game.Riders.RiderPose;

namespace Tracklayer.Game.Tests.Riders;

/// <summary>What a rider figure shows in each state of its animator, driven only by the parameters the ride writes.</summary>
public sealed class RiderLookTests : IDisposable
{
    private const float Dt = 1f / 60f;

    private readonly GameEngine engine = new(seed: 7);

    public void Dispose() => engine.Dispose();

    public enum Arms
    {
        Down,
        Up,
        Forward,
        HandToMouth,
        /// <summary>
        /// Has no case in the arms check, so a state with this value is tested for its face and
        /// colour alone.
        /// </summary>
        Any,
    }

    /// <summary>
    /// The bool is whether the face is tinted green. Dive has a stress of just 0.3, below excited
    /// at 0.55, yet shows the frightened face, because its speed of 1 and Yvalue of -1 count as
    /// well.
    /// </summary>
    public static TheoryData<string, Eyes, Mouth, bool, Arms> States => new()
    {
        { "calm", Eyes.Open, Mouth.Smile, false, Arms.Down },
        { "excited", Eyes.Open, Mouth.Grin, false, Arms.Up },
        { "frightened", Eyes.Wide, Mouth.Scream, false, Arms.Forward },
        { "dive", Eyes.Wide, Mouth.Scream, false, Arms.Forward },
        { "sick", Eyes.Squeezed, Mouth.Queasy, true, Arms.HandToMouth },
        { "vomiting", Eyes.Squeezed, Mouth.Scream, true, Arms.Any },
        { "fainted", Eyes.Crossed, Mouth.Gasp, true, Arms.Down },
        { "idle", Eyes.Open, Mouth.Smile, false, Arms.Down },
        { "loop", Eyes.Wide, Mouth.Scream, false, Arms.Up },
        { "corkscrew", Eyes.Open, Mouth.Grin, false, Arms.Up },
        { "sick in a loop", Eyes.Squeezed, Mouth.Scream, true, Arms.Up },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_state_shows_its_own_face_colour_and_arms(string state, Eyes eyes, Mouth mouth, bool green, Arms arms)
    {
        var (rider, pose) = Pose(state);

        Assert.Equal(eyes, pose.eyes);
        Assert.Equal(mouth, pose.mouthShape);

        // What is drawn, not only what the pose says.
        Assert.Same(RiderFigure.EyeMeshes[(int)eyes], pose.eyeFilter!.SharedMesh);
        Assert.Same(RiderFigure.MouthMeshes[(int)mouth], pose.mouthFilter!.SharedMesh);
        var tint = pose.face!.GetSharedMaterial(0)!.Color;
        // Green means that the green channel exceeds the red by more than 0.2, so the check does
        // not depend on the exact sick colour or on a fully finished blend.
        Assert.Equal(green, tint.G - tint.R > 0.2f);
        if (state == "fainted")
        {
            // Slumped to the left side (the animator drew FaintLeft), the face tipped back rather than down.
            Assert.True(pose.head!.Up.X < -0.3f, $"head up {pose.head.Up}");
            Assert.True(pose.head.Forward.Y > 0.2f, $"head forward {pose.head.Forward}");
        }

        // Hands are measured in world space, so the shoulder height is raised by the rider's own
        // position to be comparable.
        var shoulder = rider.Transform.Position.Y + RiderFigure.ShoulderHeight;
        var head = pose.head!.Position;
        var left = Hand(pose.armLeft!);
        var right = Hand(pose.armRight!);
        switch (arms)
        {
            case Arms.Down:
                Assert.True(left.Y < shoulder - 0.2f && right.Y < shoulder - 0.2f, $"hands {left} {right}");
                break;
            case Arms.Up:
                Assert.True(left.Y > shoulder + 0.3f && right.Y > shoulder + 0.3f, $"hands {left} {right}, shoulders at {shoulder}");
                break;
            case Arms.Forward:
                // Positive z is forward here; the hands must also stay well below the head, which
                // tells this apart from raised arms.
                Assert.True(left.Z > 0.3f && right.Z > 0.3f && left.Y < head.Y - 0.2f, $"hands {left} {right}");
                break;
            case Arms.HandToMouth:
                // The right hand goes to the mouth, near the head and in front of it, while the
                // left must stay low.
                Assert.True(Vector3.Distance(right, head) < 0.45f && right.Z > head.Z, $"hand {right}, head {head}");
                Assert.True(left.Y < head.Y - 0.3f, $"other hand {left}");
                break;
        }
    }

    [Fact]
    public void The_six_moods_differ_from_one_another_in_the_face()
    {
        var seen = new HashSet<(Eyes, Mouth, bool)>();
        foreach (var state in new[] { "calm", "excited", "frightened", "sick", "vomiting", "fainted" })
        {
            var (_, pose) = Pose(state);
            // Add returns false for a combination already seen, so two moods with the same eyes,
            // mouth and tint fail under the name of the second one.
            Assert.True(seen.Add((pose.eyes, pose.mouthShape, pose.sickness > 0.3f)), state);
        }
    }

    [Fact]
    public void The_face_is_on_the_heads_forward_side_and_turned_to_the_ride_camera_in_every_state()
    {
        foreach (var eyeShape in RiderFigure.EyeMeshes)
        {
            // Checked on the mesh's own vertices, before any head rotation: every eye vertex must
            // sit ahead of the head's centre along z.
            Assert.All(eyeShape.Vertices, v => Assert.True(v.Z > 0.15f, $"{eyeShape.Name} vertex {v}"));
        }

        // Theory rows come back as untyped object arrays, so the state name has to be cast; the
        // other four values are dropped.
        foreach (var (state, _, _, _, _) in States.Select(r => ((string)r[0], r[1], r[2], r[3], r[4])))
        {
            var (rider, pose) = Pose(state);

            // The ride camera sits at a fixed offset from the anchor while the cart roams the box up and down.
            foreach (var cartHeight in new[] { -5f, 0f, 5f })
            {
                // The camera keeps its place while the rider goes up or down with the cart, so
                // relative to the rider it shifts the opposite way: a cart at 5 puts it 5 lower.
                var camera = rider.Transform.Position + CoasterRig.CameraOffset - new Vector3(0f, cartHeight, 0f);
                var angle = EngineMath.Angle(pose.head!.Forward, camera - pose.head.Position);
                Assert.True(angle < 70f, $"{state}, cart at {cartHeight}: the face turns {angle:0} degrees from the camera");
            }
        }
    }

    private static Vector3 Hand(Transform shoulder) => shoulder.Find("Hand")!.Position;

    /// <summary>A fresh rider held in <paramref name="state"/> by its animator's parameters until the pose has settled.</summary>
    private (Rider Rider, RiderPose Pose) Pose(string state)
    {
        Rider? rider = null;
        // The callback has run by the time Build returns, which is why rider can be used straight
        // after it.
        engine.Build(() =>
        {
            var seat = engine.CreateObject("Seat " + state);
            rider = new RiderFigure(new CoasterLook()).Build(engine, seat.Transform, "Rider");
        });
        var anim = rider!.GetComponent<Animator>()!;
        // One frame passes before any parameter is written, so the figure starts from its default
        // state.
        engine.Step(Dt);

        // Float parameters are written again before each frame of the run. Triggers and bools are
        // set once below, since a trigger repeated each frame would restart or requeue its
        // transition.
        void Hold()
        {
            switch (state)
            {
                case "calm":
                    anim.SetFloat(RiderAnimation.Stress, 0.2f);
                    break;
                case "excited":
                    anim.SetFloat(RiderAnimation.Stress, 0.55f);
                    break;
                case "frightened":
                    anim.SetFloat(RiderAnimation.Stress, 0.73f);
                    break;
                case "dive":
                    anim.SetFloat(RiderAnimation.Stress, 0.3f);
                    anim.SetFloat(RiderAnimation.Speed, 1f);
                    anim.SetFloat(RiderAnimation.Yvalue, -1f);
                    break;
            }
        }

        switch (state)
        {
            case "sick":
            case "vomiting":
                anim.SetTrigger(RiderAnimation.FeelingSick);
                anim.SetBool(RiderAnimation.Sickly, true);
                break;
            case "fainted":
                anim.SetBool(RiderAnimation.FaintLeft, true);
                anim.SetTrigger(RiderAnimation.Faint);
                break;
            case "idle":
                anim.SetTrigger(RiderAnimation.Idle);
                break;
            case "loop":
                anim.SetBool(RiderAnimation.InLoop, true);
                break;
            case "corkscrew":
                anim.SetBool(RiderAnimation.InCorkScrew, true);
                break;
            case "sick in a loop":
                anim.SetBool(RiderAnimation.Sickly, true);
                anim.SetBool(RiderAnimation.InLoop, true);
                break;
        }

        Run(1.5f, Hold);
        // The vomit can only be sampled while it plays, so the rider is first settled as sick for
        // 1.5 seconds and then caught 0.35 seconds after the trigger. The direction is written
        // before the trigger so that both are there when the animator next steps.
        if (state == "vomiting")
        {
            anim.SetInteger(RiderAnimation.PukeDirection, 1);
            anim.SetTrigger(RiderAnimation.Puke);
            Run(0.35f, Hold);
        }

        return (rider, rider.GetComponent<RiderPose>()!);
    }

    /// <summary>
    /// Calls the action before each step, so its values are in place for that frame; at 60 frames a
    /// second, 1.5 seconds is about 90 steps.
    /// </summary>
    private void Run(float seconds, Action each)
    {
        for (var t = 0f; t < seconds; t += Dt)
        {
            each();
            engine.Step(Dt);
        }
    }
}
