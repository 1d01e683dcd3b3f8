using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;

namespace VelkLibrary;

/// <summary>Random points in boxes, and the box around what an object tree draws.</summary>
public static class BoundsExt
{
    /// <summary>A point drawn uniformly on each world axis within the box, ends included (x, then y, then z).</summary>
    public static Vector3 GetRandomPointInside(this Bounds b)
    {
        var random = LibraryEngine.Current.Random;
        var dx = random.Range(-b.Extents.X, b.Extents.X);
        var dy = random.Range(-b.Extents.Y, b.Extents.Y);
        var dz = random.Range(-b.Extents.Z, b.Extents.Z);
        return b.Center + new Vector3(dx, dy, dz);
    }

    /// <summary>
    /// The box around the renderers of the object and its active descendants, grown from the zero box at the world
    /// origin, so the origin always lies inside. A <paramref name="layerMask"/> other than -1 names the layers to leave
    /// out; renderers whose object carries a component of one of the <paramref name="ignoreWithComponents"/> kinds are
    /// left out too.
    /// </summary>
    public static Bounds GetBounds(this SceneObject obj, int layerMask = -1, params IReadOnlyList<Type> ignoreWithComponents)
    {
        var box = new Bounds(Vector3.Zero, Vector3.Zero);
        foreach (var renderer in obj.GetComponentsInChildren<Renderer>())
        {
            var owner = renderer.SceneObject;
            if (layerMask != -1 && (layerMask & (1 << (owner.Layer % 32))) != 0)
            {
                continue;
            }

            if (CarriesAny(owner, ignoreWithComponents))
            {
                continue;
            }

            box.Encapsulate(renderer.Bounds);
        }

        return box;
    }

    public static Bounds GetBounds(this Transform transform, int layerMask = -1, params IReadOnlyList<Type> ignoreWithComponents) =>
        transform.SceneObject.GetBounds(layerMask, ignoreWithComponents);

    private static bool CarriesAny(SceneObject owner, IReadOnlyList<Type> kinds)
    {
        for (var i = 0; i < kinds.Count; i++)
        {
            foreach (var component in owner.Components)
            {
                if (!component.IsDestroyed && kinds[i].IsInstanceOfType(component))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
