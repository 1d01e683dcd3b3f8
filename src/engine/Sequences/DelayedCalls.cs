/*
 * Keeps scheduled calls in one list, in the order they were added, each with an absolute due time.
 * RunDue walks that list and invokes what is due, and those actions may themselves schedule or
 * cancel calls. While it walks, entries are only marked or appended, so its indexes stay valid;
 * the marked ones are removed once the pass ends.
 */
using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.Sequences;

/// <summary>
/// Calls scheduled on a component to run once after a delay of scaled time. They run whether or not the component's
/// object is active, and are dropped when the component is destroyed or the call is cancelled.
/// </summary>
public sealed class DelayedCalls
{
    private readonly List<Entry> entries = [];
    private readonly GameTime time;
    private bool running;

    internal DelayedCalls(GameTime time) => this.time = time;

    public int Count => entries.Count;

    /// <summary>
    /// A negative delay counts as zero; a delay of 0.5 scheduled at time 10 is due at 10.5.
    /// </summary>
    internal void Schedule(Component owner, Action action, string? operation, float delay) =>
        entries.Add(new Entry(owner, action, operation, time.NowAsDouble + Math.Max(0f, delay)));

    internal void Cancel(Component owner, string? operation)
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.Owner == owner && (operation is null || e.Operation == operation))
            {
                if (running)
                {
                    entries[i] = e with { Cancelled = true };
                }
                else
                {
                    entries.RemoveAt(i);
                }
            }
        }
    }

    internal bool IsPending(Component owner, string operation)
    {
        foreach (var e in entries)
        {
            if (e.Owner == owner && e.Operation == operation && !e.Cancelled)
            {
                return true;
            }
        }

        return false;
    }

    internal void RunDue()
    {
        if (entries.Count == 0)
        {
            return;
        }

        running = true;
        try
        {
            // Fixed before the loop, so a call that an action schedules, even with zero delay,
            // waits for the next pass.
            var count = entries.Count;
            for (var i = 0; i < count; i++)
            {
                var e = entries[i];
                if (e.Cancelled || e.Done || time.NowAsDouble + GameTime.Tolerance < e.DueAt)
                {
                    continue;
                }

                // Marked before the action runs, so one that throws is still dropped and not run
                // again.
                entries[i] = e with { Done = true };
                if (!e.Owner.IsDestroyed)
                {
                    try
                    {
                        e.Action();
                    }
                    catch (Exception fault) when (GameEngine.ContainingFaultsOf(e.Owner) is { } faults)
                    {
                        faults.ReportFault(e.Owner, "delayed call " + (e.Operation ?? e.Action.Method.Name), fault);
                    }
                }
            }
        }
        finally
        {
            // Reached even when an uncontained fault leaves the loop; entries not yet visited stay
            // for the next pass.
            running = false;
            entries.RemoveAll(static e => e.Done || e.Cancelled);
        }
    }

    private readonly record struct Entry(Component Owner, Action Action, string? Operation, double DueAt, bool Done = false, bool Cancelled = false);
}
