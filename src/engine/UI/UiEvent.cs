using Tracklayer.Engine.Core;
using Tracklayer.Engine.Events;

namespace Tracklayer.Engine.UI;

/// <summary>
/// A widget's event: the calls wired as data (<see cref="PersistentCalls"/>) run first, then the listeners added in
/// code, in the order they were added. A listener added twice runs twice; removing takes away the latest match.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = [];

    /// <summary>Calls set up by a scene builder or level data.</summary>
    public ConfigurableEvent PersistentCalls { get; } = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action listener)
    {
        var i = listeners.LastIndexOf(listener);
        if (i >= 0)
        {
            listeners.RemoveAt(i);
        }
    }

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        PersistentCalls.Invoke();

        // Listeners added by a listener wait for the next raise; removed ones are skipped by the bound check.
        var count = listeners.Count;
        for (var i = 0; i < count && i < listeners.Count; i++)
        {
            var listener = listeners[i];
            try
            {
                listener();
            }
            catch (Exception e) when (GameEngine.ContainingFaultsOf(listener.Target) is { } faults)
            {
                faults.ReportFault(listener.Target, listener.Method.Name, e);
            }
        }
    }
}
