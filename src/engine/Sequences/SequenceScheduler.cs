using System.Collections;
using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.Sequences;

/// <summary>Resumes the engine's frame sequences once per frame, after every Update, in the order they were started.</summary>
public sealed class SequenceScheduler
{
    private readonly List<Sequence> running = [];

    // Sequences made ahead and never yet started, so that a routine started mid-play allocates no sequence of its own.
    private readonly Stack<Sequence> reserved = new();
    private readonly GameTime time;

    internal SequenceScheduler(GameTime time) => this.time = time;

    public int Count => running.Count;

    /// <summary>How many sequences have been started: lets a benchmark tell a frame that starts a routine (an action's) from a steady one.</summary>
    public long StartedCount { get; private set; }

    internal Sequence Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.IsActiveAndEnabled)
        {
            throw new InvalidOperationException($"{owner} cannot start a sequence while it is inactive.");
        }

        var sequence = reserved.TryPop(out var fresh) ? fresh : new Sequence();
        sequence.Begin(owner, routine);
        StartedCount++;
        running.Add(sequence);
        sequence.Advance(time);
        return sequence;
    }

    /// <summary>
    /// Makes sequences ahead until <paramref name="count"/> wait unused, with room for them among the running ones: as
    /// many later starts then allocate no sequence. Each is still handed out once, like a new one.
    /// </summary>
    public void Reserve(int count)
    {
        while (reserved.Count < count)
        {
            reserved.Push(new Sequence());
        }

        running.EnsureCapacity(running.Count + count);
    }

    internal void StopAll(Component owner)
    {
        foreach (var sequence in running)
        {
            if (sequence.Owner == owner)
            {
                sequence.Stop();
            }
        }
    }

    internal void ResumeAll()
    {
        // Sequences started during this pass already ran their first part; they wait for the next frame.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var sequence = running[i];
            if (sequence.IsRunning && sequence.IsReady(time))
            {
                sequence.Advance(time);
            }
        }

        running.RemoveAll(static s => !s.IsRunning);
    }
}
