using Tracklayer.Engine.Core;

namespace VelkLibrary;

/// <summary>Component collection, get-or-add and recursive layers on scene objects.</summary>
public static class SceneObjectExt
{
    /// <summary>A lazy sequence of each object's component of kind T (none where it has none), walked afresh every time.</summary>
    public static IEnumerable<T?> GetComponents<T>(this IEnumerable<SceneObject> gos)
        where T : class
    {
        foreach (var go in gos)
        {
            yield return go.GetComponent<T>();
        }
    }

    public static T GetOrAddComponent<T>(this SceneObject gameObject)
        where T : Component, new() => gameObject.GetComponent<T>() ?? gameObject.AddComponent<T>();

    /// <summary>Sets the layer of <paramref name="go"/> and of every descendant, active or not.</summary>
    public static void SetLayerRecursively(this SceneObject go, int layerNumber)
    {
        go.Layer = layerNumber;
        foreach (var child in go.Transform.Children)
        {
            child.SceneObject.SetLayerRecursively(layerNumber);
        }
    }
}
