namespace Tracklayer.Engine.Rendering;

/// <summary>
/// The engine's live renderers and lights, kept by the components themselves from their first wake to their
/// destruction, so a renderer walks a flat list instead of the object tree each frame. Order is not meaningful:
/// removal swaps the last entry into the gap.
/// </summary>
internal sealed class SceneRenderables
{
    public List<Renderer> Renderers { get; } = [];

    public List<Light> Lights { get; } = [];

    public static void Add<T>(List<T> list, T item, ref int slot)
    {
        slot = list.Count;
        list.Add(item);
    }

    public static void Remove<T>(List<T> list, ref int slot, Action<T, int> moved)
    {
        var i = slot;
        if (i < 0 || i >= list.Count)
        {
            return;
        }

        var last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            moved(list[i], i);
        }

        list.RemoveAt(last);
        slot = -1;
    }
}
