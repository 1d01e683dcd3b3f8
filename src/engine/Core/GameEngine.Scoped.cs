namespace Tracklayer.Engine.Core;

public sealed partial class GameEngine
{
    // What components own until they are destroyed (see Component.Own), by component.
    private readonly Dictionary<Component, List<IDisposable>> owned = new(ReferenceEqualityComparer.Instance);

    // Moves on with every change in this engine that could change a user-interface layout; the layout caches compare
    // it with what they saw last. One engine's changes say nothing about another's layouts.
    private int layoutChanges;

    internal int LayoutChanges => layoutChanges;

    internal void NoteLayoutChange() => layoutChanges++;

    internal void Own(Component component, IDisposable resource)
    {
        if (!owned.TryGetValue(component, out var list))
        {
            list = [];
            owned.Add(component, list);
            component.ownsResources = true;
        }

        list.Add(resource);
    }

    internal void ReleaseOwned(Component component)
    {
        component.ownsResources = false;
        if (!owned.Remove(component, out var list))
        {
            return;
        }

        for (var i = list.Count - 1; i >= 0; i--)
        {
            try
            {
                list[i].Dispose();
            }
            catch (Exception e) when (ContainsFaults)
            {
                ReportFault(component, "disposing what it owned", e);
            }
        }
    }
}
