using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Game;

/// <summary>
/// The movable parts of a rider figure, posed by its animation clips: body, head, both arms and the mouth, plus the
/// sick tint of the face. A clip hands it a pose and a weight; the weight blends from the pose already there, so the
/// animator's cross-fades come out smooth.
/// </summary>
public sealed class RiderPose : Component
{
    public Transform? body;

    public Transform? head;

    public Transform? armLeft;

    public Transform? armRight;

    /// <summary>Scaled open and shut (screams, vomits).</summary>
    public Transform? mouth;

    /// <summary>The face's renderer, tinted towards <see cref="sickColor"/> by <see cref="sickness"/>.</summary>
    public Renderer? face;

    /// <summary>The face's colour when it is well.</summary>
    public Color wellColor = Color.White;

    public Color sickColor = new(0.55f, 1f, 0.45f);

    /// <summary>How sick the face looks now, 0 to 1.</summary>
    public float sickness;

    private PoseTurns? turns;

    /// <summary>Blends the figure towards <paramref name="pose"/> by <paramref name="weight"/> (1 puts it there).</summary>
    public void Blend(in Pose pose, float weight)
    {
        var memo = turns ??= PoseTurns.Of(Engine);
        Turn(memo, body, pose.body, weight);
        Turn(memo, head, pose.head, weight);
        Turn(memo, armLeft, pose.armLeft, weight);
        Turn(memo, armRight, pose.armRight, weight);
        if (mouth is not null)
        {
            var open = new Vector3(1f, 0.35f + (1.4f * EngineMath.Clamp01(pose.mouthOpen)), 1f);
            var was = mouth.LocalScale;
            var scale = EngineMath.Lerp(was, open, weight);
            if (!SameBits(scale, was))
            {
                mouth.LocalScale = scale;
            }
        }

        var tint = EngineMath.Lerp(sickness, pose.sickness, weight);
        if (face is not null && tint != sickness)
        {
            face.material.Color = Color.Lerp(wellColor, sickColor, tint);
        }

        sickness = tint;
    }

    protected override void Start()
    {
        // The face's own copy of its material is made with the scene rather than at the first tint, mid-ride.
        if (face is not null)
        {
            _ = face.material;
        }
    }

    private static void Turn(PoseTurns memo, Transform? part, Vector3 euler, float weight)
    {
        if (part is not null)
        {
            memo.Apply(part, euler, weight);
        }
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>One pose of the figure: local Euler angles of the parts, how far the mouth is open, how green the face is.</summary>
    public struct Pose
    {
        public Vector3 body;
        public Vector3 head;
        public Vector3 armLeft;
        public Vector3 armRight;
        public float mouthOpen;
        public float sickness;
    }
}
