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

    internal void AddRoot(SceneObject obj) => roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        roots.Remove(obj);
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
    }

    public override string ToString() => Name;
}
