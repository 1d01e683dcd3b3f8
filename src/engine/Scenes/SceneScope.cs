namespace Tracklayer.Engine.Scenes;

/// <summary>
/// The services that live exactly as long as one loaded scene: made on first use, disposed when the scene is
/// replaced (or when its engine is disposed), so nothing a scene subscribed to or kept reaches into the next one.
/// </summary>
/// <remarks>
/// A scope belongs to one engine and is used from the thread stepping that engine; it is not safe for use from two
/// threads at once. Services are disposed in the reverse order they were made, as a later one may lean on an earlier.
/// </remarks>
public sealed class SceneScope : IDisposable
{
    private readonly Dictionary<Type, object> services = [];
    private readonly List<object> madeInOrder = [];

    internal SceneScope(string sceneName) => SceneName = sceneName;

    /// <summary>The scene this scope serves, for messages.</summary>
    public string SceneName { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>The scope's service of type T, made by <paramref name="create"/> on first use.</summary>
    public T Get<T>(Func<SceneScope, T> create)
        where T : class
    {
        if (services.TryGetValue(typeof(T), out var service))
        {
            return (T)service;
        }

        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var made = create(this);
        services.Add(typeof(T), made);
        madeInOrder.Add(made);
        return made;
    }

    /// <summary>The service of type T if one was made, without making one.</summary>
    public T? Find<T>()
        where T : class => services.TryGetValue(typeof(T), out var service) ? (T)service : null;

    /// <summary>Disposes and forgets the service of type T; the next <see cref="Get{T}"/> makes a new one.</summary>
    public void Remove<T>()
        where T : class
    {
        if (!services.Remove(typeof(T), out var service))
        {
            return;
        }

        madeInOrder.Remove(service);
        (service as IDisposable)?.Dispose();
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        List<Exception>? faults = null;
        for (var i = madeInOrder.Count - 1; i >= 0; i--)
        {
            try
            {
                (madeInOrder[i] as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                // One service failing to let go must not keep the others alive into the next scene.
                (faults ??= []).Add(e);
            }
        }

        madeInOrder.Clear();
        services.Clear();
        if (faults is not null)
        {
            throw new AggregateException($"Disposing the services of scene '{SceneName}' failed.", faults);
        }
    }

    public override string ToString() => $"{SceneName} scope";
}
