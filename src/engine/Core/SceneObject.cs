using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Tracklayer.Engine.Scenes;
using Tracklayer.Engine.UI;

namespace Tracklayer.Engine.Core;

/// <summary>An object in the running scene: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new(2);
    private bool activeSelf = true;

    // Kept equal to "this and every ancestor are switched on" by every change of a flag or a parent, so that the
    // per-frame checks read one field instead of walking up the hierarchy.
    private bool activeInHierarchy = true;
    private int layer;

    // The last GetComponent answer (null included) and the kind it was asked for. Adding, removing or destroying a
    // component forgets it, so the answer is always what the walk over the components would give.
    private Type? lastKind;
    private object? lastFound;

    /// <summary>Creates an object in the current engine's active scene, at the root.</summary>
    public SceneObject(string name = "SceneObject")
        : this(GameEngine.Current ?? throw new InvalidOperationException("No engine is current: create objects inside a frame, a scene build, or Engine.MakeCurrent()."), name, null)
    {
    }

    /// <summary>Creates an object under <paramref name="parent"/> (local pose identity), in the parent's engine.</summary>
    public SceneObject(string name, Transform parent)
        : this(parent.Engine, name, parent)
    {
    }

    internal SceneObject(GameEngine engine, string name, Transform? parent)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform { SceneObject = this };
        // The transform is the object itself: it has no Awake to wait for.
        Transform.state = ComponentState.Awoken;
        components.Add(Transform);
        engine.Scenes.AttachNewObject(this, parent);
    }

    public GameEngine Engine { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>The object's layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            layer = value;
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to (that of its root).</summary>
    public Scene Scene { get; internal set; } = null!;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active when the object and every ancestor are switched on.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Set by a destroy that waits for the end of the frame.</summary>
    internal bool PendingDestroy { get; set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>The component list itself, for engine walks that should not go through the interface.</summary>
    internal List<Component> ComponentList => components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        if (Transform.layoutWatched)
        {
            Transform.NoteLayoutChange();
        }

        var wasActive = activeInHierarchy;
        activeSelf = value;
        RefreshActiveInHierarchy();
        var isActive = activeInHierarchy;
        if (wasActive != isActive)
        {
            Engine.Lifecycle.ActiveChanged(this, isActive);
        }
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    /// <summary>Attaches a component made by the caller (for types whose construction needs arguments).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (component is Transform)
        {
            throw new InvalidOperationException("An object has exactly one transform.");
        }

        component.SceneObject = this;
        components.Add(component);
        ForgetLastLookup();

        // A rectangle, graphic or canvas joining an object changes what a canvas lays out or shows (see
        // CanvasLayoutCache); counted here rather than where it is made, as it has no engine until now.
        if (component is LayoutRect or Graphic or Canvas)
        {
            Engine.NoteLayoutChange();
        }

        Engine.RegisterComponent(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        // Per-frame code asks the same object for the same kind over and over (a layout its parent's rectangle, a
        // clip its animator): answer from the last lookup when the kind is the same.
        if (lastKind == typeof(T))
        {
            return Unsafe.As<T?>(lastFound);
        }

        T? found = null;
        var list = components;
        for (var i = 0; i < list.Count; i++)
        {
            if (!list[i].IsDestroyed && list[i] is T match)
            {
                found = match;
                break;
            }
        }

        lastKind = typeof(T);
        lastFound = found;
        return found;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var result = new List<T>();
        foreach (var c in components)
        {
            if (!c.IsDestroyed && c is T match)
            {
                result.Add(match);
            }
        }

        return result;
    }

    /// <summary>The first component of kind T on this object or its descendants, depth-first, the object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of kind T on this object and its descendants, depth-first, the object first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    public void CollectInChildren<T>(List<T> into, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in components)
        {
            if (!c.IsDestroyed && c is T match)
            {
                into.Add(match);
            }
        }

        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.CollectInChildren(into, includeInactive);
        }
    }

    /// <summary>The first component of kind T on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (includeInactive || t.SceneObject.ActiveInHierarchy)
            {
                foreach (var c in t.SceneObject.components)
                {
                    if (!c.IsDestroyed && c is T match)
                    {
                        result.Add(match);
                    }
                }
            }
        }

        return result;
    }

    internal void RemoveComponent(Component component)
    {
        components.Remove(component);
        ForgetLastLookup();
    }

    /// <summary>Called when a component of this object is destroyed, added or removed.</summary>
    internal void ForgetLastLookup()
    {
        lastKind = null;
        lastFound = null;
    }

    /// <summary>Recomputes the cached hierarchy state after this object's flag or parent changed, down the subtree as far as it changes.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var value = activeSelf && (parent is null || parent.SceneObject.activeInHierarchy);
        if (value == activeInHierarchy)
        {
            return;
        }

        activeInHierarchy = value;
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.RefreshActiveInHierarchy();
        }
    }

    public override string ToString() => Name;
}
