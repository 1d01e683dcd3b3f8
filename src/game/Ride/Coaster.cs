using System.Collections;
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Particles;
using Tracklayer.Engine.Scenes;
using Tracklayer.Engine.Sequences;
using Tracklayer.Engine.Splines;
using Tracklayer.Game.Feedback;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Riders;
using VelkLibrary;

namespace Tracklayer.Game.Ride;

/// <summary>
/// The ride controller on the coaster rig. The follower carries the rig along the level's guide spline; the coaster
/// decides how fast, lets the player offset the lead cart inside a box around the path with the joystick, points and
/// banks the cart, keeps the mood score, drives the effects and haptic pulses, runs loops and corkscrews, and lays the
/// rail behind the cart along the path its rear point actually took.
/// </summary>
/// <remarks>
/// Loops and corkscrews of the same kind never overlap: the HUD unlocks its buttons after 2 s while a loop runs about
/// 4.25 s, and a second loop driving the pivot from zero while the first still swings would snap the whole train
/// back to the bottom of the loop in one frame (a corkscrew restarted mid-roll snaps the cart's roll the same way).
/// A request that arrives while its kind is running is held (one at most) and performed as soon as the running one
/// has ended. A loop and a corkscrew may run together: they drive different transforms.
/// </remarks>
public sealed class Coaster : Component
{
    /// <summary>Moves the rig along the guide spline.</summary>
    public SplineFollower? follower;

    /// <summary>The steering input.</summary>
    public OnscreenJoyStick? joystick;

    /// <summary>Half-width of the sideways steering range, in local units.</summary>
    public float xLimit = 2f;

    /// <summary>Half-height of the vertical steering range.</summary>
    public float yLimit = 5f;

    /// <summary>The lead cart, moved and rotated in its parent's local space.</summary>
    public Transform? coasterCart;

    /// <summary>The steering point that the cart eases towards and looks at.</summary>
    public Transform? cartTarget;

    /// <summary>The banking reference point above the cart.</summary>
    public Transform? upTarget;

    /// <summary>Upper bound of the forward speed, world units per second along the spline.</summary>
    public float maxForwardSpeed = 15f;

    public float minForwardSpeed = 2f;

    /// <summary>Change of forward speed per second caused by the cart's vertical motion.</summary>
    public float accelRate = 45f;

    /// <summary>Amount taken off the follow speed while the ride finishes.</summary>
    public float forwardDecelSpeed = 50f;

    /// <summary>Easing rate of the cart towards the cart target, per second.</summary>
    public float cartSpeed = 3f;

    /// <summary>Easing rate of the cart target towards the steering point, per second.</summary>
    public float moveSpeed = 3f;

    /// <summary>Easing rate of the up target's sideways position, per second.</summary>
    public float upTargetSpeed = 2f;

    /// <summary>Local forward distance of the cart target.</summary>
    public float cartTargetOffset = 7f;

    /// <summary>Height of the up target above the cart.</summary>
    public float upTargetOffset = 3f;

    /// <summary>Pivot that carries the coaster objects around a loop.</summary>
    public Transform? loopPoint;

    /// <summary>Root of the coaster's moving objects; hangs on the pivot during a loop.</summary>
    public Transform? coasterObjsAnchor;

    /// <summary>Full rolls per corkscrew.</summary>
    public int corkscrewSpins = 2;

    /// <summary>Seconds per corkscrew.</summary>
    public float corkscrewDuration = 2f;

    /// <summary>Distance the rear point must move before a new rail sample is taken.</summary>
    public float positionDistance = 1f;

    /// <summary>Spline whose points the points form of SetSpline replaces.</summary>
    public SplineComputer? coasterSpline;

    /// <summary>Front point on the cart; start of the preview holder's slide.</summary>
    public Transform? railForwardPoint;

    /// <summary>Rear point on the cart; rail samples and supports are taken here.</summary>
    public Transform? railBackPoint;

    /// <summary>Template of a track support, carrying a <see cref="Holder"/>.</summary>
    public Template? holderTemplate;

    /// <summary>The preview holder that slides from the front of the cart to its rear.</summary>
    public Transform? holderObj;

    /// <summary>Template of one rail segment, carrying a <see cref="JointController"/>.</summary>
    public Template? railTemplate;

    public float scoreLossRate = 1f;

    public float scoreGainRate = 1f;

    /// <summary>Ceiling of the mood score.</summary>
    public float maxScore = 20f;

    /// <summary>The riders in the train.</summary>
    public List<Rider> riders = [];

    public ParticleSystem? sparksVFXL;

    public ParticleSystem? sparksVFXR;

    public ParticleSystem? speedLinesVFX;

    /// <summary>Period of the ride's haptic pulses at the slowest.</summary>
    public float hapticInterval = 0.5f;

    /// <summary>The rail segment being laid.</summary>
    public JointController? jc;

    /// <summary>Index of the next joint to place in <see cref="jc"/>.</summary>
    public int jointIndex;

    public bool stageStarted;

    public bool stageComplete;

    /// <summary>Steering input: (-joystick x, joystick y, 0).</summary>
    public Vector3 moveDir;

    /// <summary>Steering point of this frame, clamped to the steering box.</summary>
    public Vector3 movePos;

    /// <summary>The cart's local z when the coaster was initialised.</summary>
    public float initCartOffset;

    /// <summary>Current forward speed, given to the follower each frame.</summary>
    public float mainForwardSpeed;

    /// <summary>Finishing mode: the steered part of the track is over.</summary>
    public bool coasterComplete;

    /// <summary>Mood score, 0 to <see cref="maxScore"/>.</summary>
    public float score;

    /// <summary>The cart's local height in the previous frame.</summary>
    public float prevHeight;

    /// <summary>True while the score falls, false while it rises.</summary>
    public bool scoreDecay;

    /// <summary>A loop and its recovery are running.</summary>
    public bool inLoop;

    /// <summary>The recovery phase of a loop is running.</summary>
    public bool inAfterLoop;

    public bool inCorkscrew;

    /// <summary>The sparks have been switched off for low speed.</summary>
    public bool isPlayingVFX;

    /// <summary>Not used.</summary>
    public int holderCounter;

    /// <summary>Rate multiplier for support placement and haptics, kept in 1..2 after the first frame.</summary>
    public float holderSpeedMult;

    /// <summary><see cref="loopPoint"/>'s local position at initialisation.</summary>
    public Vector3 loopPointStart;

    /// <summary>Not used.</summary>
    public Transform? railObj;

    /// <summary>Settings handle of <see cref="sparksVFXL"/>.</summary>
    public MainModule? sparksVFXrefL;

    /// <summary>Settings handle of <see cref="sparksVFXR"/>.</summary>
    public MainModule? sparksVFXrefR;

    /// <summary>Settings handle of <see cref="speedLinesVFX"/>.</summary>
    public MainModule? speedLinesVFXRef;

    /// <summary>Last joystick x, passed to the riders.</summary>
    public float riderXDir;

    /// <summary>Last joystick y, passed to the riders.</summary>
    public float riderYDir;

    /// <summary>World positions of the rail samples, oldest first.</summary>
    public List<Vector3> positions = [];

    /// <summary>World up direction of the rear point at each sample; recorded, not read.</summary>
    public List<Vector3> upDirections = [];

    /// <summary>Sum of the distances between consecutive rail samples.</summary>
    public float lengthTravelled;

    public float hapticTimer;

    /// <summary>Length of the guide spline.</summary>
    public float splineLength;

    /// <summary>Progress fraction at which the progress bar is full.</summary>
    public float cutoffPointValue = 0.92f;

    /// <summary>Accumulator of the 2-second score samples.</summary>
    public float scoreTrackTimer;

    private const float LoopSwingSeconds = 2.5f;
    private const float LoopReleaseSeconds = 0.75f;
    private const float LoopRecoverySeconds = 1f;
    private const float LoopSideShift = 6f;
    private const float HolderSeconds = 0.75f;
    private const float EndGlideSeconds = 2f;
    private const float ScoreTrackDelay = 2f;
    private const float ManoeuvreHapticRate = 8f;

    /// <summary>How many loops, and as many corkscrews, have their routines made with the ride.</summary>
    private const int ManoeuvresAhead = 32;

    /// <summary>
    /// How long a loop or corkscrew may still take once the steered track has ended: what is left of it is hurried to
    /// end within this, so that it is over before the train reaches the station (the shortest finishing runs take
    /// under two seconds).
    /// </summary>
    private const float ManoeuvreFinishSeconds = 1f;

    private Action<Vector2, float>? onJoystickMoved;
    private Action? onReleaseTap;
    private bool loopRequested;
    private bool corkscrewRequested;

    // The sequences that the end of the steered track stops. A loop or corkscrew is left to finish instead: stopped
    // half way it would leave the train hanging off the pivot, or rolled, for the whole finishing run.
    private Sequence? holderRun;
    private Sequence? endRun;

    // The manoeuvres' and the glide's routines, made with the ride so that a press mid-play allocates nothing.
    private RoutineStock? loopRoutines;
    private RoutineStock? corkscrewRoutines;
    private RoutineStock? endRoutines;

    // When a manoeuvre under way must be over: set when the steered track ends, NaN while the player steers.
    private double manoeuvresEndBy = double.NaN;

    /// <summary>Hands the coaster the level's guide spline and measures it.</summary>
    public void SetSpline(SplineComputer spline)
    {
        follower!.Spline = spline;
        splineLength = spline.CalculateLength(0d, 1d);
        ReserveSamples();
    }

    /// <summary>Lays the first rail segment and starts listening to the bus and the joystick; the ride waits for LevelStart.</summary>
    public void Init()
    {
        score = maxScore * 0.5f;
        initCartOffset = coasterCart!.LocalPosition.Z;
        loopPointStart = loopPoint!.LocalPosition;
        sparksVFXrefL = sparksVFXL?.main;
        sparksVFXrefR = sparksVFXR?.main;
        speedLinesVFXRef = speedLinesVFX?.main;

        PrepareAhead();
        var rear = railBackPoint!;
        jc = Engine.Instantiate(railTemplate!).GetComponent<JointController>();
        jc!.Init(rear.Position, rear.Rotation);
        positions = [rear.Position];
        upDirections = [rear.Up];
        ReserveSamples();

        this.Listen<GameEvents.LevelStart>(OnLevelStart);
        this.Listen<GameEvents.RollerCoasterComplete>(OnRollerCoasterComplete);
        this.Listen<GameEvents.LevelComplete>(OnLevelComplete);
        this.Listen<GameEvents.DoLoop>(OnDoLoop);
        this.Listen<GameEvents.DoCorkscrew>(OnDoCorkscrew);

        onJoystickMoved ??= OnJoystickMoved;
        onReleaseTap ??= OnReleaseTap;
        if (joystick is not null)
        {
            joystick.OnJoyStickMoved += onJoystickMoved;
            joystick.OnReleaseTap += onReleaseTap;
        }

        prevHeight = coasterCart.LocalPosition.Y;
    }

    /// <summary>
    /// Makes room for a rail sample every positionDistance of the path, twice over for loops and corkscrews, so that
    /// the sample lists do not grow (and allocate) while the cart is being steered.
    /// </summary>
    private void ReserveSamples()
    {
        var samples = (int)Math.Min(1 << 20, (2.0 * splineLength / Math.Max(positionDistance, 0.01f)) + 256);
        positions.EnsureCapacity(samples);
        upDirections.EnsureCapacity(samples);
    }

    /// <summary>
    /// Makes ahead what the ride makes as it goes, so that steering allocates nothing: the rail segments and supports,
    /// and the routines of the manoeuvres. The rail is sized like the sample lists (a segment takes JointCount - 1 new
    /// samples); the supports come with time, not distance, and the levels' rides leave at most about 0.45 a unit of
    /// track: 0.6 leaves room for a slower ride. The buttons' cool-down allows a manoeuvre every two seconds at most,
    /// a few dozen in a ride. A ride that needs more makes the rest as it goes.
    /// </summary>
    private void PrepareAhead()
    {
        loopRoutines ??= new RoutineStock(PerformLoop, ManoeuvresAhead);
        corkscrewRoutines ??= new RoutineStock(PerformCorkscrew, ManoeuvresAhead);
        endRoutines ??= new RoutineStock(EndSequence, 1);
        Engine.Sequences.Reserve(4 * ManoeuvresAhead);

        // A loop hangs the train on the pivot while it swings, and taking it off again compares transforms: the
        // comparer the runtime makes on its first use would otherwise be made in the first loop of the session.
        loopPoint?.ReserveChildren(1);
        _ = EqualityComparer<Transform>.Default.Equals(loopPoint, loopPoint);

        var spacing = Math.Max(positionDistance, 0.01f);
        var segments = (int)Math.Min(1 << 14, (2.0 * splineLength / spacing / (Art.RailSegmentTemplate.JointCount - 1)) + 8);
        var supports = (int)Math.Min(1 << 14, (0.6 * splineLength) + 16);
        if (railTemplate is not null)
        {
            Engine.Prepare(railTemplate, segments - Engine.PreparedCount(railTemplate));
        }

        if (holderTemplate is not null)
        {
            Engine.Prepare(holderTemplate, supports - Engine.PreparedCount(holderTemplate));
        }
    }

    /// <summary>Publishes one sample of the mood score for the level's average.</summary>
    public void UpdateScoreTrack() => GameEvents.Publish(new GameEvents.UpdateTracking(score));

    protected override void Update()
    {
        if (stageComplete)
        {
            return;
        }

        var follow = follower!;
        follow.followSpeed = mainForwardSpeed;
        if (!stageStarted)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var cart = coasterCart!;
        var target = cartTarget!;
        if (coasterComplete)
        {
            cart.LookAt(target.Position);
            follow.followSpeed -= forwardDecelSpeed;
            follow.followSpeed = EngineMath.Clamp(follow.followSpeed, minForwardSpeed, maxForwardSpeed);
        }
        else
        {
            movePos = target.LocalPosition + moveDir;
            movePos.X = EngineMath.Clamp(movePos.X, -xLimit, xLimit);
            movePos.Y = EngineMath.Clamp(movePos.Y, -yLimit, yLimit);
            if (!inCorkscrew)
            {
                Bank(cart, target, dt);
            }

            target.LocalPosition = EngineMath.Lerp(target.LocalPosition, new Vector3(movePos.X, movePos.Y, cartTargetOffset), dt * moveSpeed);
            ScoreStep(dt);
        }

        if (!inLoop)
        {
            var aim = target.LocalPosition;
            cart.LocalPosition = EngineMath.Lerp(cart.LocalPosition, new Vector3(aim.X, aim.Y, initCartOffset), dt * cartSpeed);
        }

        HeightStep(cart.LocalPosition.Y, dt);
        RailStep();
    }

    /// <summary>Points the cart at its target and rolls it towards the lagging up target.</summary>
    private void Bank(Transform cart, Transform target, float dt)
    {
        var up = upTarget!;
        cart.LookAt(target.Position);
        var angle = EngineMath.Angle(EngineMath.WorldUp, up.LocalPosition - cart.LocalPosition);
        var e = EngineMath.ToEuler(cart.LocalRotation);
        var roll = up.LocalPosition.X > cart.LocalPosition.X ? -angle : angle;
        cart.LocalRotation = EngineMath.Euler(e.X, e.Y, roll);

        var upLocal = up.LocalPosition;
        up.LocalPosition = new Vector3(
            EngineMath.Lerp(upLocal.X, movePos.X, dt * upTargetSpeed),
            cart.Position.Y + upTargetOffset,
            upLocal.Z);
    }

    /// <summary>Score change, clamps, rider feed and score samples of a steering frame.</summary>
    private void ScoreStep(float dt)
    {
        if (!inAfterLoop)
        {
            var rate = scoreDecay ? -0.5f * scoreLossRate : scoreGainRate;
            score += rate * dt;

            // The HUD gets the value before the clamp: it may stray one frame's change outside the range.
            GameEvents.Publish(new GameEvents.UpdateScore(score, maxScore));
        }

        score = EngineMath.Clamp(score, 0f, maxScore);
        mainForwardSpeed = EngineMath.Clamp(mainForwardSpeed, minForwardSpeed, maxForwardSpeed);
        UpdateRiderAnim();

        scoreTrackTimer += dt;
        if (scoreTrackTimer >= ScoreTrackDelay)
        {
            UpdateScoreTrack();
        }
    }

    /// <summary>Speed from the cart's vertical motion, the effects that follow it, and the haptic pulses.</summary>
    private void HeightStep(float y, float dt)
    {
        var change = accelRate * dt;
        if (y > prevHeight)
        {
            mainForwardSpeed -= change;
            holderSpeedMult -= dt;
            ChangeSimulationSpeeds(-change);
        }
        else if (y < prevHeight)
        {
            mainForwardSpeed += change;
            holderSpeedMult += dt;
            ChangeSimulationSpeeds(change);
        }
        else
        {
            mainForwardSpeed -= 0.2f * change;
            holderSpeedMult -= dt;
            ChangeSimulationSpeeds(-0.2f * change);
        }

        ClampSimulationSpeed(sparksVFXrefL, 0.5f, 2f);
        ClampSimulationSpeed(sparksVFXrefR, 0.5f, 2f);
        ClampSimulationSpeed(speedLinesVFXRef, 1f, 3f);

        // Off below the threshold, on again only above it: at exactly the threshold nothing changes.
        var threshold = 1.25f * minForwardSpeed;
        if (mainForwardSpeed < threshold && !isPlayingVFX)
        {
            sparksVFXL?.Stop();
            sparksVFXR?.Stop();
            isPlayingVFX = true;
        }

        if (mainForwardSpeed > threshold && isPlayingVFX)
        {
            sparksVFXL?.Play();
            sparksVFXR?.Play();
            isPlayingVFX = false;
        }

        holderSpeedMult = EngineMath.Clamp(holderSpeedMult, 1f, 2f);

        hapticTimer += inLoop || inCorkscrew ? dt * ManoeuvreHapticRate : dt * holderSpeedMult;
        if (hapticTimer >= hapticInterval)
        {
            hapticTimer = 0f;
            Vibrations.LightVibration();
        }

        prevHeight = y;
    }

    private void ChangeSimulationSpeeds(float delta)
    {
        if (sparksVFXrefL is { } left)
        {
            left.simulationSpeed += delta;
        }

        if (sparksVFXrefR is { } right)
        {
            right.simulationSpeed += delta;
        }

        if (speedLinesVFXRef is { } lines)
        {
            lines.simulationSpeed += delta;
        }
    }

    private static void ClampSimulationSpeed(MainModule? module, float min, float max)
    {
        if (module is not null)
        {
            module.simulationSpeed = EngineMath.Clamp(module.simulationSpeed, min, max);
        }
    }

    /// <summary>Takes a rail sample once the rear point has moved far enough, and hands the joints on segment by segment.</summary>
    private void RailStep()
    {
        var rear = railBackPoint!;
        var point = rear.Position;
        if (!(Vector3.Distance(positions[^1], point) > positionDistance))
        {
            return;
        }

        var rot = rear.Rotation;
        if (!jc!.SetJoint(jointIndex, point, rot))
        {
            // The segment is full: pin its last joint to this sample and start the next one at the previous sample,
            // so that the two overlap by one sample interval.
            jc.SetLastPoint(point, rot);
            jc = Engine.Instantiate(railTemplate!).GetComponent<JointController>();
            jc!.Init(positions[^1], rot);
            jointIndex = 0;
        }

        positions.Add(point);
        lengthTravelled += Vector3.Distance(positions[^2], positions[^1]);
        GameEvents.Publish(new GameEvents.UpdateProgress(lengthTravelled / splineLength, cutoffPointValue));
        upDirections.Add(rear.Up);
        jointIndex++;
    }

    private void UpdateRiderAnim()
    {
        if (stageComplete)
        {
            return;
        }

        var stress = score / maxScore;
        var speed = mainForwardSpeed / maxForwardSpeed;
        for (var i = 0; i < riders.Count; i++)
        {
            riders[i].UpdateAnim(stress, speed, riderXDir, riderYDir);
        }
    }

    private void OnJoystickMoved(Vector2 dir, float percent)
    {
        if (inLoop || inCorkscrew)
        {
            return;
        }

        if (Time.TimeScale == 0f)
        {
            Time.TimeScale = 1f;
        }

        moveDir.Y = dir.Y;
        riderXDir = dir.X;
        riderYDir = dir.Y;

        // The camera looks back at the riders, so the screen's right is the cart's left.
        moveDir.X = -dir.X;
        scoreDecay = !(dir.Length() > 0f);
    }

    private void OnReleaseTap()
    {
        if (!inLoop && !inCorkscrew)
        {
            scoreDecay = true;
        }
    }

    /// <summary>Replaces every point of <see cref="coasterSpline"/> (world space).</summary>
    private void SetSpline(SplinePoint[] points) => coasterSpline!.SetPoints(points);

    private void OnLevelStart(GameEvents.LevelStart message)
    {
        var follow = follower!;
        follow.follow = true;
        follow.followSpeed = maxForwardSpeed;
        stageStarted = true;
        holderRun = StartSequence(HolderSequence());
        sparksVFXL?.Play();
        sparksVFXR?.Play();
        speedLinesVFX?.Play();
        scoreDecay = true;
    }

    private void OnRollerCoasterComplete(GameEvents.RollerCoasterComplete message) => TrackComplete();

    private void OnLevelComplete(GameEvents.LevelComplete message)
    {
        stageComplete = true;
        follower!.follow = false;
        joystick?.Deactivate();
        sparksVFXL?.Stop();
        sparksVFXR?.Stop();
        speedLinesVFX?.Stop();
        for (var i = 0; i < riders.Count; i++)
        {
            riders[i].UpdateAnim(0f, 0f, 0f, 0f);
            riders[i].SetIdle();
        }
    }

    private void OnDoLoop(GameEvents.DoLoop message)
    {
        if (inLoop)
        {
            loopRequested = true;
            return;
        }

        StartSequence(loopRoutines?.Take() ?? PerformLoop());
    }

    private void OnDoCorkscrew(GameEvents.DoCorkscrew message)
    {
        if (inCorkscrew)
        {
            corkscrewRequested = true;
            return;
        }

        StartSequence(corkscrewRoutines?.Take() ?? PerformCorkscrew());
    }

    /// <summary>
    /// The steered part of the track is over: let go of the joystick and glide back to the path's centre. A loop or
    /// corkscrew under way runs to its end during the finishing run, but one asked for meanwhile does not follow it.
    /// </summary>
    private void TrackComplete()
    {
        StopSequence(holderRun);
        StopSequence(endRun);
        if (double.IsNaN(manoeuvresEndBy))
        {
            manoeuvresEndBy = Time.NowAsDouble + ManoeuvreFinishSeconds;
        }

        loopRequested = false;
        corkscrewRequested = false;
        if (joystick is not null)
        {
            joystick.OnJoyStickMoved -= onJoystickMoved;
            joystick.OnReleaseTap -= onReleaseTap;
        }

        moveDir = Vector3.Zero;
        coasterComplete = true;
        endRun = StartSequence(endRoutines?.Take() ?? EndSequence());
    }

    /// <summary>Slides the preview holder from the front of the cart to its rear and leaves a support there each time.</summary>
    private IEnumerator HolderSequence()
    {
        var time = 0f;
        var duration = HolderSeconds;
        while (true)
        {
            time += Time.DeltaTime * holderSpeedMult;
            holderObj!.Position = EngineMath.Lerp(railForwardPoint!.Position, railBackPoint!.Position, EngineMath.Clamp01(time / duration));
            if (time / duration >= 1f)
            {
                time = 0f;
                var support = Engine.Instantiate(holderTemplate!, railBackPoint.Position, railBackPoint.Rotation);
                if (!inLoop && !inCorkscrew)
                {
                    support.GetComponent<Holder>()?.EnableColumn();
                }
            }

            if (stageComplete)
            {
                yield break;
            }

            yield return null;
        }
    }

    /// <summary>Brings the cart target back to the centre of the guide path over 2 seconds.</summary>
    private IEnumerator EndSequence()
    {
        var time = 0f;
        var duration = EndGlideSeconds;
        var target = cartTarget!;
        var pos = target.LocalPosition;
        var centre = new Vector3(0f, 0f, cartTargetOffset);
        while (time / duration <= 1f)
        {
            time += Time.DeltaTime;
            target.LocalPosition = EngineMath.Lerp(pos, centre, EngineMath.Clamp01(time / duration));
            yield return null;
        }
    }

    /// <summary>
    /// How far a manoeuvre with <paramref name="left"/> seconds of its own still to run moves on this frame: the frame
    /// time while the player steers; once the steered track has ended, enough more that it is over by
    /// <see cref="manoeuvresEndBy"/>.
    /// </summary>
    private float ManoeuvreStep(float left)
    {
        var dt = Time.DeltaTime;
        if (double.IsNaN(manoeuvresEndBy))
        {
            return dt;
        }

        var until = (float)(manoeuvresEndBy - Time.NowAsDouble) + dt;
        return until <= dt ? MathF.Max(dt, left) : MathF.Max(dt, left * dt / until);
    }

    /// <summary>A manoeuvre begun after the steered track has ended still gets its time to end smoothly.</summary>
    private void AllowManoeuvreTime()
    {
        if (!double.IsNaN(manoeuvresEndBy))
        {
            manoeuvresEndBy = Math.Max(manoeuvresEndBy, Time.NowAsDouble + ManoeuvreFinishSeconds);
        }
    }

    /// <summary>Stops the train and swings everything on the anchor once round the pivot, then hands it back to the follower.</summary>
    private IEnumerator PerformLoop()
    {
        for (var i = 0; i < riders.Count; i++)
        {
            riders[i].LoopStarted();
        }

        AllowManoeuvreTime();
        var follow = follower!;
        var pivot = loopPoint!;
        var anchor = coasterObjsAnchor!;
        follow.follow = false;
        scoreDecay = false;
        inLoop = true;
        anchor.SetParent(pivot, keepWorld: true);
        var targetPos = pivot.LocalPosition;
        var targetRot = pivot.LocalEulerAngles;
        var xVariance = Random.Range(0, 2) == 0 ? LoopSideShift : -LoopSideShift;
        var time = 0f;
        var duration = LoopSwingSeconds;
        while (time / duration <= 1f)
        {
            time += ManoeuvreStep(duration - time + LoopReleaseSeconds + LoopRecoverySeconds);
            targetRot.X = EngineMath.Lerp(0f, -360f, time / duration);
            targetPos.X = EngineMath.Lerp(0f, xVariance, time / duration);
            pivot.LocalPosition = targetPos;
            pivot.LocalRotation = EngineMath.Euler(targetRot);
            yield return null;
        }

        scoreDecay = true;

        // A level completed while the train swung (the track's own end) keeps the train at the station.
        follow.follow = !stageComplete;

        // Waited out frame by frame rather than with a wait of fixed length, so that the end of the track can cut it short.
        var releaseEnds = Time.NowAsDouble + LoopReleaseSeconds;
        do
        {
            yield return null;
            var left = (float)(releaseEnds - Time.NowAsDouble);
            releaseEnds -= ManoeuvreStep(left + LoopRecoverySeconds) - Time.DeltaTime;
        }
        while (Time.NowAsDouble + GameTime.Tolerance < releaseEnds);

        inAfterLoop = true;
        anchor.SetParent(follow.Transform, keepWorld: true);
        var currAnchorPos = anchor.LocalPosition;
        time = 0f;
        duration = LoopRecoverySeconds;
        while (time / duration <= 1f)
        {
            time += ManoeuvreStep(duration - time);
            anchor.LocalPosition = EngineMath.Lerp(currAnchorPos, Vector3.Zero, time / duration);
            yield return null;
        }

        inLoop = false;
        inAfterLoop = false;
        pivot.LocalPosition = loopPointStart;
        for (var i = 0; i < riders.Count; i++)
        {
            riders[i].LoopEnded();
        }

        if (loopRequested && !coasterComplete)
        {
            loopRequested = false;
            StartSequence(loopRoutines?.Take() ?? PerformLoop());
        }
    }

    /// <summary>Rolls the lead cart about its own forward axis, <see cref="corkscrewSpins"/> full turns.</summary>
    private IEnumerator PerformCorkscrew()
    {
        for (var i = 0; i < riders.Count; i++)
        {
            riders[i].CorkScrewStarted();
        }

        AllowManoeuvreTime();
        var cart = coasterCart!;
        scoreDecay = false;
        inCorkscrew = true;
        var time = 0f;
        var duration = corkscrewDuration;
        var targetRot = cart.LocalEulerAngles;
        while (time / duration <= 1f)
        {
            time += ManoeuvreStep(duration - time);
            targetRot.Z = EngineMath.Lerp(0f, corkscrewSpins * 360f, time / duration);
            cart.LocalRotation = EngineMath.Euler(targetRot);
            yield return null;
        }

        yield return null;
        inCorkscrew = false;
        scoreDecay = true;
        for (var i = 0; i < riders.Count; i++)
        {
            riders[i].CorkScrewEnded();
        }

        if (corkscrewRequested && !coasterComplete)
        {
            corkscrewRequested = false;
            StartSequence(corkscrewRoutines?.Take() ?? PerformCorkscrew());
        }
    }
}
