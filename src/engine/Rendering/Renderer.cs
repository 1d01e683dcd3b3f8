using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.Rendering;

/// <summary>
/// Something drawn with materials: one per sub-mesh. <see cref="SharedMaterial"/> is the material as given, possibly
/// shared with other renderers; <see cref="Material"/> is this renderer's own copy, made the first time it is read
/// or written, so changing it changes this renderer only.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly List<Renderer> NoRenderers = [];

    private Material?[] slots = [null];
    private Material?[] ownCopies = [null];
    private int slot = -1;

    /// <summary>The first material, as given (no copy).</summary>
    public Material? SharedMaterial
    {
        get => slots.Length > 0 ? slots[0] : null;
        set
        {
            if (slots.Length == 0)
            {
                slots = [null];
                ownCopies = [null];
            }

            slots[0] = value;
        }
    }

    /// <summary>
    /// This renderer's own copy of the first material: reading copies the shared material the first time (a plain
    /// lit white material if there is none); writing stores a copy of the given material.
    /// </summary>
    public Material Material
    {
        get => OwnCopy(0);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SharedMaterial = value;
            ownCopies[0] = null;
            _ = OwnCopy(0);
        }
    }

    /// <summary>All materials as given, one per sub-mesh. The array is a copy; assign it back to change them.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])slots.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            slots = (Material?[])value.Clone();
            ownCopies = new Material?[value.Length];
        }
    }

    /// <summary>This renderer's own copies of all its materials (made on first use, like <see cref="Material"/>).</summary>
    public Material[] Materials
    {
        get
        {
            var result = new Material[slots.Length];
            for (var i = 0; i < result.Length; i++)
            {
                result[i] = OwnCopy(i);
            }

            return result;
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            slots = new Material?[value.Length];
            ownCopies = new Material?[value.Length];
            for (var i = 0; i < value.Length; i++)
            {
                slots[i] = value[i];
                _ = OwnCopy(i);
            }
        }
    }

    public int MaterialCount => slots.Length;

    /// <summary>The world-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Every live renderer of the engine, in no particular order.</summary>
    public static IReadOnlyList<Renderer> AllOf(GameEngine engine) => engine.FindService<SceneRenderables>()?.Renderers ?? NoRenderers;

    /// <summary>The material drawn on sub-mesh <paramref name="index"/> without making a copy: the own copy if made, else the shared one.</summary>
    public Material? GetSharedMaterial(int index) => (uint)index < (uint)slots.Length ? slots[index] : null;

    /// <summary>Room for <paramref name="more"/> renderers beyond those alive, so that waking them does not grow the list.</summary>
    internal static void Reserve(GameEngine engine, int more)
    {
        var list = engine.GetService(static _ => new SceneRenderables()).Renderers;
        list.EnsureCapacity(list.Count + more);
    }

    protected internal sealed override void Awake() =>
        SceneRenderables.Add(Engine.GetService(static _ => new SceneRenderables()).Renderers, this, ref slot);

    protected internal sealed override void OnDestroy()
    {
        if (Engine.FindService<SceneRenderables>() is { } all)
        {
            SceneRenderables.Remove(all.Renderers, ref slot, static (r, i) => r.slot = i);
        }
    }

    private Material OwnCopy(int index)
    {
        var shared = slots[index];
        if (shared is not null && ReferenceEquals(shared, ownCopies[index]))
        {
            return shared;
        }

        var copy = shared is null ? new Material("Default") : shared.Clone();
        if (shared is not null)
        {
            copy.Name = shared.Name + " (Instance)";
        }

        slots[index] = copy;
        ownCopies[index] = copy;
        return copy;
    }
}
