using System.Numerics;
using Tracklayer.Engine.Animation;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Game.Riders;

/// <summary>
/// The riders' animation controller: calm (arms rise with the stress, the body leans with the steering), sick (hands
/// to the mouth, green face), a vomit to the left, ahead or to the right (its clip asks the rider to fire the vomit
/// effect of that side), a faint slumped to the left or the right, the end-of-ride idle, and the in-loop and
/// in-corkscrew cheers. Every clip poses the figure through its <see cref="RiderPose"/>.
/// </summary>
public static class RiderAnimation
{
    public const string Stress = "Stress";
    public const string FeelingSick = "FeelingSick";
    public const string Sickly = "Sickly";
    public const string Puke = "Puke";
    public const string PukeDirection = "PukeDirection";
    public const string Faint = "Faint";
    public const string FaintLeft = "FaintLeft";
    public const string Speed = "Speed";
    public const string Xvalue = "Xvalue";
    public const string Yvalue = "Yvalue";
    public const string Idle = "Idle";
    public const string InLoop = "InLoop";
    public const string InCorkScrew = "InCorkScrew";

    // The handles of the parameters set or read every frame of a ride, for the animator's calls by handle.
    internal static readonly int StressId = Animator.StringToHash(Stress);
    internal static readonly int SicklyId = Animator.StringToHash(Sickly);
    internal static readonly int SpeedId = Animator.StringToHash(Speed);
    internal static readonly int XvalueId = Animator.StringToHash(Xvalue);
    internal static readonly int YvalueId = Animator.StringToHash(Yvalue);

    /// <summary>The clip event that asks the rider for the action of an index (the vomit of a side).</summary>
    public const string AnimEventOperation = "ExecuteAnimEvent";

    /// <summary>Seconds into a vomit clip at which the vomit leaves the mouth.</summary>
    public const float PukeEventTime = 0.15f;

    /// <summary>Which way the head turns for each vomit direction (degrees of yaw): left, ahead, right.</summary>
    public static readonly float[] PukeYaw = [-55f, 0f, 55f];

    /// <summary>Builds the controller; one serves every rider.</summary>
    public static AnimatorController Build()
    {
        var c = new AnimatorController("Rider");
        c.AddFloat(Stress);
        c.AddTrigger(FeelingSick);
        c.AddBool(Sickly);
        c.AddTrigger(Puke);
        c.AddInt(PukeDirection);
        c.AddTrigger(Faint);
        c.AddBool(FaintLeft);
        c.AddFloat(Speed);
        c.AddFloat(Xvalue);
        c.AddFloat(Yvalue);
        c.AddTrigger(Idle);
        c.AddBool(InLoop);
        c.AddBool(InCorkScrew);

        var calm = c.AddState("Calm", 1.2f, loop: true, clip: Clip(CalmPose));
        var sick = c.AddState("Sick", 1f, loop: true, clip: Clip(SickPose));
        var pukes = new AnimatorState[PukeYaw.Length];
        for (var i = 0; i < pukes.Length; i++)
        {
            var direction = i;
            pukes[i] = c.AddState("Puke" + i, 1f, loop: false, clip: Clip((a, t) => PukePose(direction, t)));
            pukes[i].AddEvent(PukeEventTime, AnimEventOperation, i);
        }

        var faintLeft = c.AddState("FaintLeft", 0.8f, loop: false, clip: Clip((_, t) => FaintPose(1f, t)));
        var faintRight = c.AddState("FaintRight", 0.8f, loop: false, clip: Clip((_, t) => FaintPose(-1f, t)));
        var idle = c.AddState("Idle", 2.5f, loop: true, clip: Clip(IdlePose));
        var inLoop = c.AddState("InLoop", 0.7f, loop: true, clip: Clip(LoopPose));
        var inCorkscrew = c.AddState("InCorkScrew", 0.6f, loop: true, clip: Clip(CorkscrewPose));
        c.DefaultState = calm;

        // The end of the ride wakes everyone, fainted or not.
        c.AddAnyStateTransition(idle).WhenTrigger(Idle).WithDuration(0.3f);

        foreach (var from in new[] { calm, sick })
        {
            // A vomit comes first; the faint that the same moment may bring follows once the vomit has played.
            for (var i = 0; i < pukes.Length; i++)
            {
                from.AddTransition(pukes[i]).WhenTrigger(Puke).WhenEquals(PukeDirection, i).WithDuration(0.1f);
            }

            ToFaint(from, faintLeft, faintRight, exitTime: null);
            from.AddTransition(inLoop).WhenTrue(InLoop).WithDuration(0.2f);
            from.AddTransition(inCorkscrew).WhenTrue(InCorkScrew).WithDuration(0.2f);
        }

        calm.AddTransition(sick).WhenTrigger(FeelingSick).WithDuration(0.25f);
        calm.AddTransition(sick).WhenTrue(Sickly).WithDuration(0.25f);
        sick.AddTransition(calm).WhenFalse(Sickly).WithDuration(0.3f);

        foreach (var puke in pukes)
        {
            ToFaint(puke, faintLeft, faintRight, exitTime: 1f);
            puke.AddTransition(sick).WhenTrue(Sickly).WithExitTime(1f).WithDuration(0.2f);
            puke.AddTransition(calm).WhenFalse(Sickly).WithExitTime(1f).WithDuration(0.3f);
        }

        foreach (var (state, flag, other, otherFlag) in new[] { (inLoop, InLoop, inCorkscrew, InCorkScrew), (inCorkscrew, InCorkScrew, inLoop, InLoop) })
        {
            ToFaint(state, faintLeft, faintRight, exitTime: null);
            state.AddTransition(other).WhenFalse(flag).WhenTrue(otherFlag).WithDuration(0.2f);
            state.AddTransition(calm).WhenFalse(flag).WithDuration(0.3f);
        }

        return c;
    }

    private static void ToFaint(AnimatorState from, AnimatorState left, AnimatorState right, float? exitTime)
    {
        var toLeft = from.AddTransition(left).WhenTrigger(Faint).WhenTrue(FaintLeft).WithDuration(0.2f);
        var toRight = from.AddTransition(right).WhenTrigger(Faint).WhenFalse(FaintLeft).WithDuration(0.2f);
        if (exitTime is { } t)
        {
            toLeft.WithExitTime(t);
            toRight.WithExitTime(t);
        }
    }

    private static PoseClip Clip(Func<Animator, float, RiderPose.Pose> pose) => new((animator, t, weight) =>
    {
        if (animator.GetComponent<RiderPose>() is { } figure)
        {
            figure.Blend(pose(animator, t), weight);
        }
    });

    private static float Wave(float t, float phase = 0f) => MathF.Sin((t + phase) * MathF.Tau);

    private static float Smooth(float from, float to, float x)
    {
        var k = EngineMath.Clamp01((x - from) / (to - from));
        return k * k * (3f - (2f * k));
    }

    // The camera looks back at the riders from ahead and above: heads held a little up keep the faces towards it, and
    // every pose turns the head at most a little away, so that the face stays what the player sees.
    private const float HeadUp = -8f;

    /// <summary>
    /// Calm, excited or frightened by the mood: arms rise with the excitement, and near the sick zone (or in a fast
    /// dive) the rider grips the bar with wide eyes and a scream instead.
    /// </summary>
    private static RiderPose.Pose CalmPose(Animator a, float t)
    {
        var stress = EngineMath.Clamp01(a.GetFloat(StressId));
        var x = a.GetFloat(XvalueId);
        var y = a.GetFloat(YvalueId);
        var excite = Smooth(0.35f, 0.5f, stress);
        var drop = EngineMath.Clamp01(-y) * Smooth(0.55f, 0.9f, a.GetFloat(SpeedId));
        var fear = MathF.Max(Smooth(0.64f, 0.72f, stress), drop);
        var raise = 20f + (150f * excite);
        var wave = Wave(t) * (4f + (14f * excite));
        var grip = new Vector3(-70f, 0f, 0f);
        return new RiderPose.Pose
        {
            body = new Vector3((-6f * y) - (8f * fear) + (2f * Wave(t, 0.25f)), 0f, 10f * x),
            head = new Vector3(HeadUp - (4f * y) - (6f * fear), 18f * x, 6f * x),
            armLeft = EngineMath.Lerp(new Vector3(0f, 0f, -(raise + wave)), grip + new Vector3(0f, 0f, -12f), fear),
            armRight = EngineMath.Lerp(new Vector3(0f, 0f, raise - wave), grip + new Vector3(0f, 0f, 12f), fear),
            mouthOpen = 0.15f + (0.6f * MathF.Max(excite, fear)),
            eyes = fear > 0.5f ? RiderPose.Eyes.Wide : RiderPose.Eyes.Open,
            mouth = fear > 0.5f ? RiderPose.Mouth.Scream : excite > 0.5f ? RiderPose.Mouth.Grin : RiderPose.Mouth.Smile,
        };
    }

    // One hand to the mouth, the other on the belly: the face stays in sight, green, eyes screwed shut.
    private static RiderPose.Pose SickPose(Animator a, float t) => new()
    {
        body = new Vector3(6f, 0f, 3f * Wave(t)),
        head = new Vector3(HeadUp + (4f * Wave(t)), 10f * Wave(t, 0.3f), 6f * Wave(t, 0.6f)),
        armLeft = new Vector3(-45f, 0f, 12f),
        armRight = new Vector3(-150f + (6f * Wave(t)), 0f, -24f),
        mouthOpen = 0.1f,
        sickness = 1f,
        eyes = RiderPose.Eyes.Squeezed,
        mouth = RiderPose.Mouth.Queasy,
    };

    private static RiderPose.Pose PukePose(int direction, float t)
    {
        var yaw = PukeYaw[direction];
        var lean = EngineMath.Clamp01(t * 6f) * EngineMath.Clamp01((1f - t) * 4f);
        return new RiderPose.Pose
        {
            // Leaning out over the side rather than down into the cart, so the face stays above the cart's front.
            body = new Vector3(5f * lean, yaw * 0.2f * lean, -yaw * 0.3f * lean),
            head = new Vector3(HeadUp + (5f * lean), yaw * 0.45f * lean, -yaw * 0.15f * lean),
            armLeft = new Vector3(-50f, 0f, 30f),
            armRight = new Vector3(-50f, 0f, -30f),
            mouthOpen = lean,
            sickness = 1f,
            eyes = RiderPose.Eyes.Squeezed,
            mouth = RiderPose.Mouth.Scream,
        };
    }

    // Slumped sideways and back against the seat, not face-down: from ahead and above the X eyes still show.
    private static RiderPose.Pose FaintPose(float side, float t)
    {
        var k = 1f - ((1f - t) * (1f - t));
        return new RiderPose.Pose
        {
            body = new Vector3(-12f * k, 0f, 18f * side * k),
            head = new Vector3(HeadUp - (18f * k), -8f * side * k, 26f * side * k),
            armLeft = new Vector3(-6f * k, 0f, -6f - (10f * k)),
            armRight = new Vector3(-6f * k, 0f, 6f + (10f * k)),
            mouthOpen = 0.4f,
            sickness = 0.6f,
            eyes = RiderPose.Eyes.Crossed,
            mouth = RiderPose.Mouth.Gasp,
        };
    }

    private static RiderPose.Pose IdlePose(Animator a, float t) => new()
    {
        body = new Vector3(2f * Wave(t), 0f, 0f),
        head = new Vector3(HeadUp + (3f * Wave(t, 0.2f)), 8f * Wave(t * 0.5f), 0f),
        armLeft = new Vector3(0f, 0f, -22f),
        armRight = new Vector3(0f, 0f, 22f),
        mouthOpen = 0.1f,
        eyes = RiderPose.Eyes.Open,
        mouth = RiderPose.Mouth.Smile,
    };

    private static RiderPose.Pose LoopPose(Animator a, float t)
    {
        var sick = a.GetBool(Sickly);
        return new RiderPose.Pose
        {
            body = new Vector3(-8f, 0f, 0f),
            head = new Vector3(HeadUp - 10f, 0f, 4f * Wave(t)),
            armLeft = new Vector3(0f, 0f, -172f + (6f * Wave(t))),
            armRight = new Vector3(0f, 0f, 172f - (6f * Wave(t))),
            mouthOpen = 1f,
            sickness = sick ? 1f : 0f,
            eyes = sick ? RiderPose.Eyes.Squeezed : RiderPose.Eyes.Wide,
            mouth = RiderPose.Mouth.Scream,
        };
    }

    private static RiderPose.Pose CorkscrewPose(Animator a, float t)
    {
        var sick = a.GetBool(Sickly);
        return new RiderPose.Pose
        {
            body = new Vector3(0f, 0f, 12f * Wave(t)),
            head = new Vector3(HeadUp - 4f, 0f, 15f * Wave(t, 0.1f)),
            armLeft = new Vector3(0f, 0f, -(150f + (20f * Wave(t)))),
            armRight = new Vector3(0f, 0f, 150f + (20f * Wave(t, 0.5f))),
            mouthOpen = 1f,
            sickness = sick ? 1f : 0f,
            eyes = sick ? RiderPose.Eyes.Squeezed : RiderPose.Eyes.Open,
            mouth = sick ? RiderPose.Mouth.Scream : RiderPose.Mouth.Grin,
        };
    }
}
