using Tracklayer.Engine.Core;

namespace VelkLibrary;

/// <summary>Destruction of a transform's children.</summary>
public static class TransformExt
{
    /// <summary>Destroys every child at the end of the frame; the transform itself stays.</summary>
    public static void DestroyAllChildren(this Transform trans)
    {
        for (var i = trans.ChildCount - 1; i >= 0; i--)
        {
            trans.Engine.Destroy(trans.GetChild(i).SceneObject);
        }
    }

    /// <summary>Destroys every child now, from the last, so the indices still to visit stay valid.</summary>
    public static void DestroyImmediateAllChildren(this Transform trans)
    {
        for (var i = trans.ChildCount - 1; i >= 0; i--)
        {
            trans.Engine.DestroyImmediate(trans.GetChild(i).SceneObject);
        }
    }
}
