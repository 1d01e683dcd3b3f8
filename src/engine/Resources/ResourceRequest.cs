namespace Tracklayer.Engine.Resources;

/// <summary>
/// A load in the background. It completes on the main thread, in the frame after it was asked for (before that
/// frame's Update), with the asset or none; <see cref="Completed"/> handlers run then.
/// </summary>
public sealed class ResourceRequest
{
    private Action<ResourceRequest>? completed;

    internal ResourceRequest(string key, int frame)
    {
        Key = key;
        Frame = frame;
    }

    public string Key { get; }

    public bool IsDone { get; private set; }

    /// <summary>0 until done, then 1.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The loaded asset once done; none for a missing, unreadable or refused key.</summary>
    public object? Asset { get; private set; }

    /// <summary>Raised once, on the main thread, when the load is done; a handler added afterwards runs at once.</summary>
    public event Action<ResourceRequest>? Completed
    {
        add
        {
            if (IsDone)
            {
                value?.Invoke(this);
            }
            else
            {
                completed += value;
            }
        }

        remove => completed -= value;
    }

    /// <summary>The frame in which the load was asked for.</summary>
    internal int Frame { get; }

    internal Task<Decoded>? Work { get; set; }

    internal object? Ready { get; set; }

    internal ResourceStore.AssetKey AssetKey { get; set; }

    /// <summary>The asset as <typeparamref name="T"/>, or none.</summary>
    public T? GetAsset<T>()
        where T : class => Asset as T;

    internal void Complete(object? asset)
    {
        Asset = asset;
        IsDone = true;
        var handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }

    /// <summary>What a background read produced: an asset or the reason it failed.</summary>
    internal readonly record struct Decoded(object? Asset, string? Error);
}
