using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.Scenes;

/// <summary>
/// A stored object tree: a named builder that makes a fresh copy each time it is cloned. The builder creates the
/// tree's root (and whatever hangs below it) in the engine it is given and returns the root.
/// </summary>
public sealed class Template(string name, Func<GameEngine, SceneObject> build)
{
    public string Name { get; } = name;

    internal SceneObject Build(GameEngine engine) => build(engine);

    public override string ToString() => Name;
}
