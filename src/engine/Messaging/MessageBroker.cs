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
    // Keyed by the type itself, so a broker shares nothing with any other: a lookup by type allocates nothing, and a
    // game publishes a handful of records a frame.
    private readonly Dictionary<Type, object> subjects = [];
    private bool disposed;

    public void Publish<T>(T message)
    {
        if (!disposed && subjects.TryGetValue(typeof(T), out var subject))
        {
            ((Subject<T>)subject).OnNext(message);
        }
    }

    public IObservable<T> Receive<T>()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!subjects.TryGetValue(typeof(T), out var subject))
        {
            subject = new Subject<T>();
            subjects.Add(typeof(T), subject);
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
        foreach (var subject in subjects.Values)
        {
            ((IDisposable)subject).Dispose();
        }

        subjects.Clear();
    }
}
