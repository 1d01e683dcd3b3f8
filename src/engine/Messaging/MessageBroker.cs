using System.Reactive.Linq;
using System.Reactive.Subjects;

namespace Tracklayer.Engine.Messaging;

/// <summary>
/// A publish/subscribe broker keyed by record type. Delivery is synchronous, inside <see cref="Publish{T}"/>, in
/// subscription order, to the subscribers of exactly that type; a type nobody subscribed to is dropped and nothing is
/// kept for later subscribers.
/// </summary>
public sealed class MessageBroker : IDisposable
{
    private static int typeCount;

    // One slot per record type, found by a number the type is given once per process: a publish is an array read
    // instead of a dictionary lookup by type.
    private object?[] subjects = new object?[16];
    private bool disposed;

    public void Publish<T>(T message)
    {
        var slot = Slot<T>.Index;
        var all = subjects;
        if (!disposed && slot < all.Length && all[slot] is { } subject)
        {
            ((Subject<T>)subject).OnNext(message);
        }
    }

    public IObservable<T> Receive<T>()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var slot = Slot<T>.Index;
        if (slot >= subjects.Length)
        {
            Array.Resize(ref subjects, Math.Max(slot + 1, subjects.Length * 2));
        }

        var subject = subjects[slot];
        if (subject is null)
        {
            subject = new Subject<T>();
            subjects[slot] = subject;
        }

        return ((Subject<T>)subject).AsObservable();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var subject in subjects)
        {
            (subject as IDisposable)?.Dispose();
        }

        Array.Clear(subjects);
    }

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref typeCount) - 1;
    }
}
