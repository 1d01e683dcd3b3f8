using System.Collections;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Sequences;

namespace Tracklayer.Game.CameraRig;

/// <summary>
/// Chases a target with smoothed position and rotation after everything else of the frame has moved, and shakes on
/// request. Idle until it is given a target.
/// </summary>
public sealed class CameraController : Component
{
    /// <summary>Position smoothing rate, per second.</summary>
    public float followSpeed = 3f;

    /// <summary>Rotation smoothing rate, per second.</summary>
    public float turnSpeed = 3f;

    /// <summary>What the camera chases.</summary>
    public Transform? target;

    /// <summary>The shake now running, if any.</summary>
    public Sequence? shakeRoutine;

    /// <summary>False until a target is given; the chase does nothing before.</summary>
    public bool initialized;

    /// <summary>Whether a shake asked for is played; a player who asked for reduced motion gets none.</summary>
    public bool shakes = true;

    /// <summary>The most recently created controller of the current engine; outside any engine, none.</summary>
    public static CameraController? Instance => GameEngine.Current?.FindService<Latest>()?.Controller;

    public void SetTarget(Transform p)
    {
        target = p;
        initialized = true;
    }

    public void Shake(CameraShakeType type)
    {
        switch (type)
        {
            case CameraShakeType.ExtraLight:
                Shake(0.25f, 0.08f);
                break;
            case CameraShakeType.Light:
                Shake(0.25f, 0.15f);
                break;
            case CameraShakeType.Medium:
                Shake(0.5f, 0.5f);
                break;
            case CameraShakeType.Heavy:
                Shake(0.75f, 1f);
                break;
        }
    }

    /// <summary>Replaces the running shake; the offset it already applied stays for the chase to absorb.</summary>
    public void Shake(float duration, float amount)
    {
        if (!shakes)
        {
            return;
        }

        StopSequence(shakeRoutine);
        shakeRoutine = StartSequence(CameraShake(duration, amount));
    }

    public IEnumerator CameraShake(float duration, float amount)
    {
        var endTime = Time.Now + duration;
        while (Time.Now < endTime)
        {
            Transform.LocalPosition += Random.InsideUnitSphere * amount;
            yield return null;
        }
    }

    protected override void Awake() => Engine.GetService(static _ => new Latest()).Controller = this;

    protected override void LateUpdate()
    {
        if (initialized && target is not null)
        {
            Chase.Step(Transform, target, Time.DeltaTime, followSpeed, turnSpeed);
        }
    }

    // Held per engine, so a second game (a second test) running beside this one has its own.
    private sealed class Latest
    {
        public CameraController? Controller;
    }
}
