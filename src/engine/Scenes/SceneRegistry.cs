using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.Scenes;

/// <summary>
/// The scenes an engine knows by name and the one that is running. Loads replace the running scene: its objects are
/// destroyed, except those kept alive across loads, and the new scene is built from its builder.
/// </summary>
public sealed class SceneRegistry
{
    private readonly GameEngine engine;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> backgroundLoads = [];
    private string? pendingLoad;

    internal SceneRegistry(GameEngine engine)
    {
        this.engine = engine;
        ActiveScene = new Scene(engine, "Untitled");
        KeepAliveScene = new Scene(engine, "DontDestroyOnLoad");
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Objects that survive scene loads live here.</summary>
    public Scene KeepAliveScene { get; }

    /// <summary>The game seconds a background load takes; a load always takes at least one frame.</summary>
    public float BackgroundLoadSeconds { get; set; }

    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Raised when a scene has been built and its objects are awake, before any of them starts.</summary>
    public event Action<Scene>? Loaded;

    /// <summary>
    /// Raised when a scene is about to be built, the old one already gone: its name, and whether a background load is
    /// activating at the start of a step (the rest of that step then runs on the new scene) rather than a load taking
    /// effect at a step's end or between steps. What the build and every later step depend on is as it will be.
    /// </summary>
    public event Action<string, bool>? Building;

    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        builders[name] = build;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Replaces the running scene at the end of this frame. An unknown name logs an error and changes nothing.</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            engine.Log.Error($"Scene '{name}' couldn't be loaded because it is not registered; the current scene keeps running.");
            return;
        }

        pendingLoad = name;
    }

    /// <summary>Starts loading in the background. An unknown name logs an error and gives an operation that never completes.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var operation = new SceneLoadOperation(name, BackgroundLoadSeconds) { StartedAt = engine.Time.NowAsDouble };
        if (!builders.ContainsKey(name))
        {
            engine.Log.Error($"Scene '{name}' couldn't be loaded because it is not registered; the current scene keeps running.");
            return operation;
        }

        backgroundLoads.Add(operation);
        return operation;
    }

    /// <summary>Builds a scene now, replacing the running one; for hosts and tests that set up the first scene.</summary>
    public Scene LoadImmediately(string name)
    {
        if (!builders.ContainsKey(name))
        {
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        }

        Replace(name);
        return ActiveScene;
    }

    /// <summary>Moves a root object (and its tree) into the set that survives scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene == KeepAliveScene)
        {
            return;
        }

        root.Scene.RemoveRoot(root);
        KeepAliveScene.AddRoot(root);
        MoveTree(root, KeepAliveScene);
    }

    internal void AttachNewObject(SceneObject obj, Transform? parent)
    {
        if (parent is null)
        {
            // A clone built ahead is made in its scene's holding place, out of the scene's own roots.
            var scene = engine.StockingFor?.Holding ?? ActiveScene;
            obj.Scene = scene;
            scene.AddRoot(obj);
        }
        else
        {
            obj.Scene = parent.SceneObject.Scene;
            obj.Scene.AddRoot(obj);
            obj.Transform.SetParent(parent, keepWorld: false);
        }
    }

    internal static void MoveTree(SceneObject obj, Scene scene)
    {
        obj.Scene = scene;
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            MoveTree(children[i].SceneObject, scene);
        }
    }

    /// <summary>Frame step 2: a finished background load that may activate replaces the scene.</summary>
    internal void ActivateBackgroundLoads()
    {
        for (var i = 0; i < backgroundLoads.Count; i++)
        {
            var operation = backgroundLoads[i];
            if (!operation.IsLoaded && engine.Time.NowAsDouble - operation.StartedAt + GameTime.Tolerance >= operation.LoadSeconds)
            {
                operation.IsLoaded = true;
            }

            if (operation.IsLoaded && operation.AllowActivation)
            {
                backgroundLoads.RemoveAt(i);
                Replace(operation.SceneName, atStepStart: true);
                operation.Complete();
                return;
            }
        }
    }

    /// <summary>Frame step 8: a load asked for during the frame replaces the scene.</summary>
    internal void ApplyPendingLoad()
    {
        if (pendingLoad is null)
        {
            return;
        }

        var name = pendingLoad;
        pendingLoad = null;
        Replace(name);
    }

    /// <summary>Lets go of every scene's services, when the engine itself goes.</summary>
    internal void DisposeScopes()
    {
        DisposeScope(ActiveScene);
        DisposeScope(KeepAliveScene);
    }

    private void DisposeScope(Scene scene)
    {
        try
        {
            scene.Scope.Dispose();
        }
        catch (AggregateException e)
        {
            engine.Log.Error($"{e.Message} {string.Join(" ", e.InnerExceptions.Select(static x => x.Message))}");
        }
    }

    private void Replace(string name, bool atStepStart = false)
    {
        var old = ActiveScene;
        while (old.RootObjects.Count > 0)
        {
            engine.DestroyImmediate(old.RootObjects[^1]);
        }

        // After the objects: their OnDestroy may still let go of what they took from the scope.
        DisposeScope(old);

        Building?.Invoke(name, atStepStart);
        var scene = new Scene(engine, name);
        ActiveScene = scene;
        engine.Build(() => builders[name](scene));
        Loaded?.Invoke(scene);
    }
}
