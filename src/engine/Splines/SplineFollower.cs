using System.Diagnostics.CodeAnalysis;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Events;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.Splines;

/// <summary>
/// Carries its own object along a spline at a speed in world units per second of arc length, in its Update. The
/// object is placed at the sample's world position and turned so that its forward axis is the tangent (reversed when
/// travelling backward) and its up axis the spline's up. On an open spline it stops at the end and raises
/// <see cref="onEndReached"/> once; on a closed one it runs round and round.
/// </summary>
public sealed class SplineFollower : Component
{
    private SplineComputer? splineComputer;
    private float speed;
    private double percent;
    private SplineSample sample;
    private int placedVersion = -1;
    private bool atEnd;

    /// <summary>While true the follower advances each frame; while false it holds still.</summary>
    public bool follow = true;

    public SplineDirection direction = SplineDirection.Forward;

    /// <summary>Raised once when the follower arrives at the end of an open spline (percent 1 going forward, 0 going backward).</summary>
    public readonly ConfigurableEvent onEndReached = new();

    /// <summary>
    /// The spline to follow. Assigning one (even the same one again) puts the follower at the start of its travel
    /// (percent 0, or 1 when going backward) and places the object there at once.
    /// </summary>
    public SplineComputer? Spline
    {
        get => splineComputer;
        set
        {
            splineComputer = value;
            percent = direction == SplineDirection.Backward ? 1d : 0d;
            atEnd = false;
            Place();
        }
    }

    /// <summary>World units per second along the arc. A negative (or NaN) value is stored as 0.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The coaster's rules name the follower's speed followSpeed.")]
    public float followSpeed
    {
        get => speed;
        set => speed = value > 0f ? value : 0f;
    }

    /// <summary>The sample the object was last placed at.</summary>
    public SplineSample Result => sample;

    /// <summary>True once the follower has arrived at the end of an open spline, until it is moved or given a spline again.</summary>
    public bool IsAtEnd => atEnd;

    /// <summary>The current position as a fraction of the spline's arc length.</summary>
    public double GetPercent() => percent;

    /// <summary>Puts the follower at a position (clamped to 0..1) and places the object there. Raises no trigger.</summary>
    public void SetPercent(double value)
    {
        percent = value < 0d ? 0d : value > 1d ? 1d : double.IsNaN(value) ? 0d : value;
        atEnd = false;
        Place();
    }

    protected internal override void Update()
    {
        var computer = splineComputer;
        if (computer is null || !computer.IsAlive())
        {
            return;
        }

        var distance = speed * Time.DeltaTime;
        if (!follow || atEnd || !(distance > 0f))
        {
            if (computer.Version != placedVersion)
            {
                Place();
            }

            return;
        }

        var previous = percent;
        var next = computer.Travel(previous, distance, direction);
        percent = next;
        Place();

        var open = !computer.closed;
        if (direction == SplineDirection.Forward)
        {
            if (next >= previous)
            {
                computer.RaiseTriggers(previous, next);
            }
            else
            {
                // Wrapped round a closed spline: the rest of this lap, then the start of the next.
                computer.RaiseTriggers(previous, 1d);
                computer.RaiseTriggers(-double.Epsilon, next);
            }
        }

        var arrived = direction == SplineDirection.Forward ? next >= 1d : next <= 0d;
        if (open && arrived && !atEnd && splineComputer == computer && percent == next)
        {
            atEnd = true;
            onEndReached.Invoke();
        }
    }

    private void Place()
    {
        var computer = splineComputer;
        if (computer is null || !computer.IsAlive())
        {
            return;
        }

        placedVersion = computer.Version;
        sample = computer.Evaluate(percent);
        var rotation = direction == SplineDirection.Backward
            ? EngineMath.LookRotation(-sample.Forward, sample.Up)
            : sample.Rotation;
        Transform.SetPositionAndRotation(sample.Position, rotation);
    }
}
