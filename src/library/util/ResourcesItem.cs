using Tracklayer.Engine.Resources;

namespace VelkLibrary;

/// <summary>
/// A resource reference that loads its asset of kind <typeparamref name="T"/> on demand, keeps it, and can unload
/// it. An asset unloaded or destroyed elsewhere counts as not loaded, and the next load fetches it again.
/// </summary>
[Serializable]
public class ResourcesItem<T> : DynamicResourcesItem
    where T : class
{
    private T? obj;

    public ResourcesItem()
    {
        type = typeof(T).FullName ?? typeof(T).Name;
    }

    public ResourcesItem(string path, string guid = "")
        : base(path, guid)
    {
        type = typeof(T).FullName ?? typeof(T).Name;
    }

    /// <summary>The held asset as it is, without loading.</summary>
    public static implicit operator T?(ResourcesItem<T> item) => item.obj;

    /// <summary>The held asset if present; otherwise loads it now (none when the path is empty or the asset is missing).</summary>
    public T? Load()
    {
        var store = Store;
        if (store.IsPresent(obj))
        {
            return obj;
        }

        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        obj = store.Load<T>(ResourceKey);
        return obj;
    }

    /// <summary>
    /// Hands the held asset to <paramref name="onLoad"/> at once if present; otherwise starts a background load and
    /// hands over its result when it completes. With an empty path nothing happens and <paramref name="onLoad"/> is
    /// never called. Each call before completion starts its own load, and each completion replaces the held asset.
    /// </summary>
    public void LoadAsync(Action<T?>? onLoad)
    {
        var store = Store;
        if (store.IsPresent(obj))
        {
            onLoad?.Invoke(obj);
            return;
        }

        if (string.IsNullOrEmpty(path))
        {
            return;
        }

        store.LoadAsync<T>(ResourceKey).Completed += request =>
        {
            obj = request.Asset as T;
            onLoad?.Invoke(obj);
        };
    }

    /// <summary>Unloads the held asset from memory (the reference is kept); true when it no longer counts as present.</summary>
    public bool Unload()
    {
        var store = Store;
        if (store.IsPresent(obj))
        {
            store.Unload(obj);
        }

        return !store.IsPresent(obj);
    }

    private static ResourceStore Store => ResourceStore.Of(LibraryEngine.Current);
}
