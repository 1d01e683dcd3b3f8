using Tracklayer.Engine.Scenes;

namespace Tracklayer.Engine.Hosting;

/// <summary>The one collection a host runs after each scene load; the game and the benchmarks subscribe the same one.</summary>
public static class SceneLoadCollector
{
    /// <summary>
    /// A scene load is already a long frame and leaves the previous scene's objects as garbage: collecting here, once
    /// per scene, keeps the collections out of the level that follows. The large object heap is left uncompacted:
    /// compacting it cost a third of these pauses and made no difference to the peak over a 200-level soak.
    /// </summary>
    public static void AfterLoad(Scene loaded)
    {
        _ = loaded;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }
}
