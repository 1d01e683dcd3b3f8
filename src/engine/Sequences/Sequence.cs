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

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        top = routine;
    }

    private enum WaitKind
    {
        NextFrame,
        Seconds,
        Condition,
        Sequence,
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        IsRunning = false;
        top = null;
        outer?.Clear();
        condition = null;
        awaited = null;
    }

    internal bool IsReady(GameTime time) => advancedInFrame != time.FrameCount && wait switch
    {
        WaitKind.NextFrame => true,
        WaitKind.Seconds => time.NowAsDouble + GameTime.Tolerance >= resumeAt,
        WaitKind.Condition => condition!(),
        _ => !awaited!.IsRunning,
    };

    /// <summary>Runs the routine up to its next suspension, entering and leaving nested routines as it goes.</summary>
    internal void Advance(GameTime time)
    {
        advancedInFrame = time.FrameCount;
        while (IsRunning)
        {
            var current = top!;
            var moved = current.MoveNext();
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
