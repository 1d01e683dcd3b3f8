using Tracklayer.Engine.Core;

namespace VelkLibrary;

/// <summary>Tag searches over an object and its descendants.</summary>
public static class Components
{
    /// <summary>The first component of kind T, depth-first with <paramref name="parent"/> first, whose object carries <paramref name="tag"/>.</summary>
    public static T? FindComponentInChildWithTag<T>(this SceneObject parent, string tag, bool includeInactive = false)
        where T : class
    {
        RequireTag(tag);
        foreach (var component in parent.GetComponentsInChildren<T>(includeInactive))
        {
            if (ObjectOf(component).CompareTag(tag))
            {
                return component;
            }
        }

        return null;
    }

    /// <summary>
    /// The components of kind T whose object carries <paramref name="tag"/>, in depth-first order; none at all when the
    /// tree has no component of kind T, an empty array when it has some but none is tagged.
    /// </summary>
    public static T[]? FindComponentsInChildrenWithTag<T>(this SceneObject parent, string tag, bool includeInactive = false)
        where T : class
    {
        RequireTag(tag);
        var all = parent.GetComponentsInChildren<T>(includeInactive);
        if (all.Count == 0)
        {
            return null;
        }

        var tagged = new List<T>(all.Count);
        foreach (var component in all)
        {
            if (ObjectOf(component).CompareTag(tag))
            {
                tagged.Add(component);
            }
        }

        return [.. tagged];
    }

    private static void RequireTag(string? tag)
    {
        if (string.IsNullOrEmpty(tag))
        {
            throw new ArgumentNullException(nameof(tag));
        }
    }

    // T may be an interface, so the object is reached through the component the engine handed back.
    private static SceneObject ObjectOf<T>(T component) => ((Component)(object)component!).SceneObject;
}
