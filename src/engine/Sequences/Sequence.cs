using System.Collections;
using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.Sequences;

/// <summary>
/// A running frame sequence: a routine that does some work, suspends (until the next frame, for scaled seconds, until a
/// condition holds, or while a nested routine runs) and resumes. It belongs to the component that started it.
/// </summary>
public sealed class Sequence
{
    // The routine running now; the routines it is nested in wait in the list, made only when a routine nests one.
    private IEnumerator? top;
    private List<IEnumerator>? outer;
    private WaitKind wait;
    private double resumeAt;
    private Func<bool>? condition;
    private Sequence? awaited;

    // The frame in which the routine last ran: a suspension always lasts into a later frame.
    private int advancedInFrame = -1;

    // Made unstarted (possibly ahead of need, see SequenceScheduler.Reserve) and begun once, when it is handed out.
    internal Sequence()
    {
    }

    private enum WaitKind
    {
        NextFrame,
        Seconds,
        Condition,
        Sequence,
    }

    public Component Owner { get; private set; } = null!;

    public bool IsRunning { get; private set; } = true;

    internal void Begin(Component owner, IEnumerator routine)
    {
        Owner = owner;
        top = routine;
    }

    public void Stop()
    {
        IsRunning = false;
        top = null;
        outer?.Clear();
        condition = null;
        awaited = null;
    }

    /// <summary>Whether the sequence is due to resume; a condition that throws stops it, where the engine contains faults.</summary>
    internal bool IsReady(GameTime time)
    {
        try
        {
            return IsDue(time);
        }
        catch (Exception e) when (GameEngine.ContainingFaultsOf(Owner) is { } faults)
        {
            faults.ReportFault(Owner, "wait condition of " + StepName(top), e);
            Stop();
            return false;
        }
    }

    // A routine written as an iterator is a compiler-made type named after its method: "<PerformLoop>d__12".
    private static string StepName(IEnumerator? routine)
    {
        var name = routine?.GetType().Name ?? "?";
        var close = name.IndexOf('>', StringComparison.Ordinal);
        return "sequence " + (name.StartsWith('<') && close > 1 ? name[1..close] : name);
    }

    private bool IsDue(GameTime time) => advancedInFrame != time.FrameCount && wait switch
    {
        WaitKind.NextFrame => true,
        WaitKind.Seconds => time.NowAsDouble + GameTime.Tolerance >= resumeAt,
        WaitKind.Condition => condition!(),
        _ => !awaited!.IsRunning,
    };

    /// <summary>Runs the routine up to its next suspension, entering and leaving nested routines as it goes.</summary>
    /// <remarks>A step that throws, where the engine contains faults, stops the sequence and is logged.</remarks>
    internal void Advance(GameTime time)
    {
        advancedInFrame = time.FrameCount;
        while (IsRunning)
        {
            var current = top!;
            bool moved;
            try
            {
                moved = current.MoveNext();
            }
            catch (Exception e) when (GameEngine.ContainingFaultsOf(Owner) is { } faults)
            {
                faults.ReportFault(Owner, StepName(current), e);
                Stop();
                return;
            }

            if (!IsRunning)
            {
                return;
            }

            if (!moved)
            {
                if (outer is not { Count: > 0 })
                {
                    Stop();
                    return;
                }

                top = outer[^1];
                outer.RemoveAt(outer.Count - 1);
                continue;
            }

            switch (current.Current)
            {
                case null:
                    wait = WaitKind.NextFrame;
                    return;
                case WaitSeconds seconds:
                    wait = WaitKind.Seconds;
                    resumeAt = time.NowAsDouble + seconds.Seconds;
                    return;
                case WaitUntil until:
                    wait = WaitKind.Condition;
                    condition = until.Condition;
                    return;
                case IEnumerator nested:
                    (outer ??= new List<IEnumerator>(2)).Add(current);
                    top = nested;
                    continue;
                case Sequence other when other.IsRunning:
                    wait = WaitKind.Sequence;
                    awaited = other;
                    return;
                case Sequence:
                    continue;
                default:
                    wait = WaitKind.NextFrame;
                    return;
            }
        }
    }
}
