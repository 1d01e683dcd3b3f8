using System.Diagnostics;
using System.Globalization;

namespace Tracklayer.Desktop;

/// <summary>
/// How the window paces its frames: a fixed number a second kept by the host's own clock, or the monitor's refresh
/// (vertical sync). A plain value, so that a settings screen can hold one and hand it to the host.
/// </summary>
public readonly record struct FrameRateSetting
{
    private FrameRateSetting(int perSecond) => PerSecond = perSecond;

    /// <summary>Frames a second the host keeps itself; 0 for vertical sync.</summary>
    public int PerSecond { get; }

    public bool VSync => PerSecond == 0;

    public static FrameRateSetting VerticalSync => new(0);

    /// <summary>The rates the command line offers besides vertical sync.</summary>
    public static IReadOnlyList<int> Rates { get; } = [60, 30];

    public static FrameRateSetting Fixed(int perSecond) =>
        perSecond > 0 ? new(perSecond) : throw new ArgumentOutOfRangeException(nameof(perSecond), perSecond, "a frame rate is above 0");

    /// <summary>"60", "30" or "vsync" (any case); null for anything else.</summary>
    public static FrameRateSetting? Parse(string text)
    {
        if (string.Equals(text, "vsync", StringComparison.OrdinalIgnoreCase))
        {
            return VerticalSync;
        }

        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && Rates.Contains(n) ? Fixed(n) : null;
    }

    public override string ToString() => VSync ? "vsync" : PerSecond.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Holds the window to a steady rate against deadlines on one clock: each frame ends at the previous deadline plus
/// one period, so a frame that took longer or a sleep that overslept does not push every later frame back (a sleep
/// of a fixed length after each frame drifts by whatever each frame cost). A frame that misses its deadline by more
/// than a period starts a fresh schedule instead of rushing the frames after it to catch up.
/// </summary>
internal sealed class FramePacer
{
    // The OS wakes a sleeper a little late and not exactly: sleep until this much before the deadline, then yield.
    private static readonly long SleepMargin = Stopwatch.Frequency / 1000;

    private long period;
    private long deadline;

    /// <summary>Frames a second to keep; 0 or less leaves the pace to someone else (vertical sync, or none).</summary>
    public int Rate
    {
        get => period == 0 ? 0 : (int)Math.Round((double)Stopwatch.Frequency / period);
        set
        {
            var wanted = value > 0 ? Stopwatch.Frequency / value : 0;
            if (wanted != period)
            {
                period = wanted;
                deadline = 0;
            }
        }
    }

    /// <summary>Waits until this frame's deadline and sets the next; returns at once when no rate is kept.</summary>
    public void Wait() => Wait(Stopwatch.GetTimestamp, SleepUntil);

    /// <summary>The schedule itself, with the clock and the wait given (tests drive both by hand).</summary>
    internal void Wait(Func<long> now, Action<long> waitUntil)
    {
        if (period == 0)
        {
            return;
        }

        var at = now();
        if (deadline == 0 || at - deadline > period)
        {
            deadline = at + period;
        }

        waitUntil(deadline);
        deadline += period;
    }

    private static void SleepUntil(long deadline)
    {
        while (true)
        {
            var left = deadline - Stopwatch.GetTimestamp();
            if (left <= 0)
            {
                return;
            }

            if (left > SleepMargin)
            {
                Thread.Sleep(TimeSpan.FromTicks((left - SleepMargin) * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            }
            else
            {
                Thread.Yield();
            }
        }
    }
}
