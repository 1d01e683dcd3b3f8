namespace Tracklayer.Engine.Core;

/// <summary>
/// The engine clock. Frame time is the host's dt capped at <see cref="MaximumDeltaTime"/> and multiplied by
/// <see cref="TimeScale"/>; inside a fixed step <see cref="DeltaTime"/> reads the fixed step instead.
/// </summary>
public sealed class GameTime
{
    /// <summary>
    /// Slack for comparing clock readings: frame times arrive as floats, so 26 frames of 0.02 s add up to a hair
    /// under 0.52 s, and a wait of 0.5 s begun at 0.02 s must still end in that frame.
    /// </summary>
    public const double Tolerance = 1e-6;

    private double now;
    private double unscaledNow;
    private double fixedAccumulator;
    private float timeScale = 1f;
    private float frameDeltaTime;
    private bool inFixedStep;

    /// <summary>Scaled seconds of this frame (or of this fixed step, inside one).</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : frameDeltaTime;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game seconds since the engine started.</summary>
    public float Now => (float)now;

    public double NowAsDouble => now;

    public float UnscaledNow => (float)unscaledNow;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            timeScale = value;
        }
    }

    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float FixedDeltaTime { get; set; } = 0.02f;

    public int FrameCount { get; private set; }

    public bool InFixedStep => inFixedStep;

    /// <summary>Everything the clock holds now, to start another engine's clock at the same reading.</summary>
    public ClockState Save() =>
        new(now, unscaledNow, fixedAccumulator, timeScale, frameDeltaTime, UnscaledDeltaTime, FrameCount, MaximumDeltaTime, FixedDeltaTime);

    /// <summary>Sets the clock to a reading <see cref="Save"/> gave, between steps.</summary>
    public void Restore(in ClockState state)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(state.TimeScale);
        if (inFixedStep)
        {
            throw new InvalidOperationException("The clock cannot be set inside a fixed step.");
        }

        (now, unscaledNow, fixedAccumulator, timeScale, frameDeltaTime) = (state.Now, state.UnscaledNow, state.FixedAccumulator, state.TimeScale, state.FrameDeltaTime);
        UnscaledDeltaTime = state.UnscaledDeltaTime;
        FrameCount = state.FrameCount;
        MaximumDeltaTime = state.MaximumDeltaTime;
        FixedDeltaTime = state.FixedDeltaTime;
    }

    internal void Advance(float dt)
    {
        if (!(dt >= 0f) || float.IsInfinity(dt))
        {
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "A frame lasts a finite, non-negative time.");
        }

        FrameCount++;
        UnscaledDeltaTime = dt;
        unscaledNow += dt;
        frameDeltaTime = MathF.Min(dt, MaximumDeltaTime) * timeScale;
        now += frameDeltaTime;
        fixedAccumulator += frameDeltaTime;
    }

    /// <summary>Takes one fixed step from the accumulated time, if a whole one is there.</summary>
    internal bool BeginFixedStep()
    {
        if (fixedAccumulator + Tolerance < FixedDeltaTime)
        {
            return false;
        }

        fixedAccumulator -= FixedDeltaTime;
        inFixedStep = true;
        return true;
    }

    internal void EndFixedStep() => inFixedStep = false;
}

/// <summary>A reading of a <see cref="GameTime"/>, whole: what another clock needs to go on exactly as this one would.</summary>
public readonly record struct ClockState(
    double Now,
    double UnscaledNow,
    double FixedAccumulator,
    float TimeScale,
    float FrameDeltaTime,
    float UnscaledDeltaTime,
    int FrameCount,
    float MaximumDeltaTime,
    float FixedDeltaTime);
