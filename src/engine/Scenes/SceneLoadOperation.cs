namespace Tracklayer.Engine.Scenes;

/// <summary>
/// A scene loading in the background. Loading finishes in a later frame; the scene then replaces the current one in the
/// first frame in which both loading is finished and <see cref="AllowActivation"/> is true.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, float loadSeconds)
    {
        SceneName = sceneName;
        LoadSeconds = loadSeconds;
    }

    public string SceneName { get; }

    /// <summary>Game seconds the load takes; at least one frame whatever this says.</summary>
    public float LoadSeconds { get; }

    public bool AllowActivation { get; set; } = true;

    /// <summary>True once the new scene is active.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>0 while loading, 0.9 when loaded and held back, 1 when active.</summary>
    public float Progress => IsDone ? 1f : IsLoaded ? 0.9f : 0f;

    internal bool IsLoaded { get; set; }

    internal double StartedAt { get; set; }

    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }
}
