using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.Scenes;

/// <summary>A loaded scene: its name, its root objects in order, and the services that live as long as it does.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
        Scope = new SceneScope(name);
    }

    public GameEngine Engine { get; }

    public string Name { get; }

    /// <summary>Services for this scene's life; disposed when the scene is replaced or the engine is disposed.</summary>
    public SceneScope Scope { get; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    /// <summary>The clones built ahead for this scene, made when the first is asked for.</summary>
    internal CloneStock? Stock { get; set; }

    internal void AddRoot(SceneObject obj) => roots.Add(obj);

    internal void ReserveRoots(int more) => roots.EnsureCapacity(roots.Count + more);

    // Looked for from the end: the roots that go are mostly the newest (a child made at the root and parented at once,
    // a scene torn down last first), and a search from the front made both quadratic in the number of roots.
    internal void RemoveRoot(SceneObject obj)
    {
        var i = roots.LastIndexOf(obj);
        if (i >= 0)
        {
            roots.RemoveAt(i);
        }
    }

    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        roots.Remove(obj);
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
    }

    public override string ToString() => Name;
}
