using System.Collections;
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Input;
using Tracklayer.Engine.Sequences;
using Tracklayer.Engine.Splines;
using Tracklayer.Game.CameraRig;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Ride;

namespace Tracklayer.Game.Demos;

/// <summary>
/// Runs the coaster demo the way the game manager runs a level, without the screens: hands over the spline,
/// initialises the coaster, starts the ride. L asks for a loop and C for a corkscrew, as the HUD's buttons do. With
/// <see cref="autopilot"/> set, the demo steers by itself (for screenshots and soak runs).
/// </summary>
public sealed class CoasterDemoDirector : Component
{
    public Coaster? coaster;

    public SplineComputer? spline;

    public CameraController? cameraController;

    public Transform? cameraTarget;

    /// <summary>Seconds from the scene's start to the coaster's Init, and from there to the level start.</summary>
    public float startDelay = 0.5f;

    /// <summary>Steer by itself along <see cref="autopilotCourse"/> instead of waiting for the joystick.</summary>
    public bool autopilot;

    /// <summary>The autopilot's joystick direction by seconds of riding.</summary>
    public Func<float, Vector2> autopilotCourse = t => new Vector2(MathF.Sin(t * 0.9f), MathF.Sin(t * 0.55f) < 0f ? -1f : 0.6f);

    /// <summary>Seconds of riding at which the autopilot asks for a loop or a corkscrew; negative for never.</summary>
    public float loopAt = -1f;

    public float corkscrewAt = -1f;

    private float ridingTime = -1f;

    protected override void Start()
    {
        coaster!.SetSpline(spline!);
        cameraController?.SetTarget(cameraTarget!);
        if (cameraController is not null && cameraTarget is not null)
        {
            cameraController.Transform.SetPositionAndRotation(cameraTarget.Position, cameraTarget.Rotation);
        }

        StartSequence(Begin());
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.L))
        {
            GameEvents.Publish(new GameEvents.DoLoop());
        }

        if (Input.GetKeyDown(Key.C))
        {
            GameEvents.Publish(new GameEvents.DoCorkscrew());
        }

        if (ridingTime < 0f || coaster is not { } c)
        {
            return;
        }

        var before = ridingTime;
        ridingTime += Time.DeltaTime;
        if (!autopilot || c.coasterComplete)
        {
            return;
        }

        if (Crossed(before, ridingTime, loopAt))
        {
            GameEvents.Publish(new GameEvents.DoLoop());
        }

        if (Crossed(before, ridingTime, corkscrewAt))
        {
            GameEvents.Publish(new GameEvents.DoCorkscrew());
        }

        if (!c.inLoop && !c.inCorkscrew)
        {
            // What the joystick handler would do with this direction.
            var dir = autopilotCourse(ridingTime);
            c.moveDir = new Vector3(-dir.X, dir.Y, 0f);
            c.riderXDir = dir.X;
            c.riderYDir = dir.Y;
            c.scoreDecay = !(dir.Length() > 0f);
        }
    }

    private static bool Crossed(float before, float now, float at) => at >= 0f && before < at && now >= at;

    private IEnumerator Begin()
    {
        yield return new WaitSeconds(startDelay);
        coaster!.Init();
        yield return new WaitSeconds(startDelay);
        GameEvents.Publish(new GameEvents.LevelStart(0));
        ridingTime = 0f;
    }
}
