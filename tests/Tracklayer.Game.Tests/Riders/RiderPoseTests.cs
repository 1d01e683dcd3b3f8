using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Game.Riders;

namespace Tracklayer.Game.Tests.Riders;

public sealed class RiderPoseTests : IDisposable
{
    private readonly GameEngine engine = new(seed: 11);

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Blending_gives_each_part_to_the_bit_what_slerping_it_towards_the_pose_gives()
    {
        // Four figures, each with a bare copy of its parts posed by the plain formula alongside. They share poses in
        // some frames and not in others, hold poses, fade, and have parts turned from outside between blends: every
        // way in which a turn worked out for one figure or frame could be wrongly reused for another.
        const int Figures = 4;
        var figures = new RiderPose[Figures];
        var plain = new Transform[Figures][];
        for (var f = 0; f < Figures; f++)
        {
            figures[f] = Figure("Rider" + f);
            plain[f] = [.. Parts(figures[f]).Select(p => engine.CreateObject("Plain").Transform)];
            for (var k = 0; k < plain[f].Length; k++)
            {
                plain[f][k].LocalRotation = Parts(figures[f])[k].LocalRotation;
            }
        }

        var random = new Random(5);
        for (var frame = 0; frame < 400; frame++)
        {
            var shared = Pose(random, frame);
            var weight = (frame / 50 % 4) switch
            {
                0 => 1f,
                1 => 0.25f + (0.5f * (float)random.NextDouble()),
                2 => 0f,
                _ => frame % 2 == 0 ? 1f : 0.5f,
            };
            for (var f = 0; f < Figures; f++)
            {
                // Figure 3 goes its own way a third of the time; figure 2 is turned by someone else now and then.
                var pose = f == 3 && frame % 3 == 0 ? Pose(random, frame + 1000) : shared;
                if (f == 2 && frame % 7 == 0)
                {
                    var nudge = EngineMath.Euler(0f, frame, 0f);
                    Parts(figures[f])[1].LocalRotation = nudge;
                    plain[f][1].LocalRotation = nudge;
                }

                figures[f].Blend(pose, weight);
                var eulers = new[] { pose.body, pose.head, pose.armLeft, pose.armRight };
                for (var k = 0; k < eulers.Length; k++)
                {
                    plain[f][k].LocalRotation = EngineMath.Slerp(plain[f][k].LocalRotation, EngineMath.Euler(eulers[k]), weight);
                    Assert.True(
                        Bits(plain[f][k].LocalRotation) == Bits(Parts(figures[f])[k].LocalRotation),
                        $"frame {frame}, figure {f}, part {k}");
                }
            }
        }
    }

    [Fact]
    public void A_well_face_wears_the_shared_skin_and_a_tinted_one_its_own_copy_made_with_the_scene()
    {
        var skin = Material.Lit(new Color(1f, 0.8f, 0.6f));
        var figure = Figure("Rider");
        var face = figure.body!.SceneObject.AddComponent<MeshRenderer>();
        face.SharedMaterial = skin;
        figure.face = face;
        engine.Step(1f / 60f);
        Assert.Same(skin, face.SharedMaterial);

        var sick = new RiderPose.Pose { sickness = 1f, mouthOpen = 0.5f };
        figure.Blend(sick, 0.25f);
        var own = face.SharedMaterial;
        Assert.NotSame(skin, own);
        var before = GC.GetAllocatedBytesForCurrentThread();
        figure.Blend(sick, 0.5f);
        figure.Blend(sick, 1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Tinted all the way: 0.25, then half way from there, then the rest.
        Assert.Equal(1f, figure.sickness);
        Assert.Same(own, face.SharedMaterial);
        Assert.Equal(Color.Lerp(figure.wellColor, figure.sickColor, 1f), own!.Color);
        Assert.Equal(new Color(1f, 0.8f, 0.6f), skin.Color);
        Assert.Equal(1.05f, figure.mouth!.LocalScale.Y, 5);

        // Well again: back to the shared skin, and the next spell reuses the same copy.
        figure.Blend(new RiderPose.Pose(), 1f);
        Assert.Same(skin, face.SharedMaterial);
        figure.Blend(sick, 0.5f);
        Assert.Same(own, face.SharedMaterial);
    }

    private RiderPose Figure(string name)
    {
        var root = engine.CreateObject(name);
        var pose = root.AddComponent<RiderPose>();
        pose.body = engine.CreateObject("Body", root.Transform).Transform;
        pose.head = engine.CreateObject("Head", pose.body).Transform;
        pose.armLeft = engine.CreateObject("ArmL", pose.body).Transform;
        pose.armRight = engine.CreateObject("ArmR", pose.body).Transform;
        pose.mouth = engine.CreateObject("Mouth", pose.head).Transform;
        pose.armLeft.LocalRotation = EngineMath.Euler(0f, 0f, -20f);
        pose.armRight.LocalRotation = EngineMath.Euler(0f, 0f, 20f);
        return pose;
    }

    private static Transform[] Parts(RiderPose p) => [p.body!, p.head!, p.armLeft!, p.armRight!];

    // Held poses (frames 100-199 keep one) and fresh ones, with angles past a half turn so that slerps flip sides.
    private static RiderPose.Pose Pose(Random random, int frame)
    {
        if (frame is >= 100 and < 200)
        {
            return new RiderPose.Pose { body = new(-8f, 0f, 0f), head = new(-20f, 0f, 4f), armLeft = new(0f, 0f, -172f), armRight = new(0f, 0f, 172f) };
        }

        Vector3 Angles() => new(Angle(), Angle(), Angle());
        float Angle() => (float)((random.NextDouble() * 400.0) - 200.0);
        return new RiderPose.Pose { body = Angles(), head = Angles(), armLeft = Angles(), armRight = Angles(), mouthOpen = (float)random.NextDouble() };
    }

    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
}
