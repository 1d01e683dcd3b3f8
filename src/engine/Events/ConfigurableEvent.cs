using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.Events;

/// <summary>
/// A list of calls set up as data (a target, an operation and a fixed argument), raised in order. Operations are
/// looked up when a call is added, so a wrong name fails while the scene is being built, not when the event fires.
/// </summary>
public sealed class ConfigurableEvent
{
    private readonly List<BoundCall> calls = [];

    public int CallCount => calls.Count;

    public IReadOnlyList<BoundCall> Calls => calls;

    public void AddCall(Action action, object? target = null, string? operation = null) =>
        calls.Add(new BoundCall(target ?? action.Target, operation ?? action.Method.Name, action));

    /// <summary>Adds a call of <paramref name="target"/>'s parameterless operation by name.</summary>
    public void AddCall(object target, string operation) => calls.Add(new BoundCall(target, operation, OperationLookup.Bind(target, operation)));

    /// <summary>Adds a call of <paramref name="target"/>'s one-argument operation by name, with a fixed argument.</summary>
    public void AddCall<T>(object target, string operation, T argument)
    {
        var bound = OperationLookup.Bind<T>(target, operation);
        calls.Add(new BoundCall(target, operation, () => bound(argument)));
    }

    public void RemoveAllCalls() => calls.Clear();

    public void Invoke()
    {
        // Index loop: a call may add or remove calls, and the ones added now wait for the next raise.
        var count = calls.Count;
        for (var i = 0; i < count && i < calls.Count; i++)
        {
            var call = calls[i];
            if (call.Target is Component component && !component.IsAlive())
            {
                continue;
            }

            try
            {
                call.Action();
            }
            catch (Exception e) when (GameEngine.ContainingFaultsOf(call.Target) is { } faults)
            {
                faults.ReportFault(call.Target, call.Operation, e);
            }
        }
    }

    public readonly record struct BoundCall(object? Target, string Operation, Action Action);
}
