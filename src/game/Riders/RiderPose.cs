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

    /// <summary>Blends the figure towards <paramref name="pose"/> by <paramref name="weight"/> (1 puts it there).</summary>
    public void Blend(in Pose pose, float weight)
    {
        Turn(body, pose.body, weight);
        Turn(head, pose.head, weight);
        Turn(armLeft, pose.armLeft, weight);
        Turn(armRight, pose.armRight, weight);
        if (mouth is not null)
        {
            var open = new Vector3(1f, 0.35f + (1.4f * EngineMath.Clamp01(pose.mouthOpen)), 1f);
            mouth.LocalScale = EngineMath.Lerp(mouth.LocalScale, open, weight);
        }

        var tint = EngineMath.Lerp(sickness, pose.sickness, weight);
        if (face is not null && tint != sickness)
        {
            face.material.Color = Color.Lerp(wellColor, sickColor, tint);
        }

        sickness = tint;
    }

    private static void Turn(Transform? part, Vector3 euler, float weight)
    {
        if (part is not null)
        {
            part.LocalRotation = EngineMath.Slerp(part.LocalRotation, EngineMath.Euler(euler), weight);
        }
    }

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
