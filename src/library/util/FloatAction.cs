using Tracklayer.Engine.Core;

namespace VelkLibrary;

/// <summary>
/// A configurable event whose calls receive the float it is raised with: a list of (target, operation) pairs set up
/// as data and called in order. Operations are looked up when a call is added, so a wrong name fails while the scene
/// is built.
/// </summary>
public sealed class FloatAction
{
    private readonly List<BoundCall> calls = [];

    public IReadOnlyList<BoundCall> Calls => calls;

    public int CallCount => calls.Count;

    public void AddCall(Action<float> action, object? target = null, string? operation = null) =>
        calls.Add(new BoundCall(target ?? action.Target, operation ?? action.Method.Name, action));

    /// <summary>Adds a call of <paramref name="target"/>'s operation named <paramref name="operation"/> taking one float.</summary>
    public void AddCall(object target, string operation) =>
        calls.Add(new BoundCall(target, operation, OperationLookup.Bind<float>(target, operation)));

    public void RemoveAllCalls() => calls.Clear();

    public void Invoke(float value)
    {
        // Calls added while raising wait for the next raise; calls on destroyed components are skipped.
        var count = calls.Count;
        for (var i = 0; i < count && i < calls.Count; i++)
        {
            var call = calls[i];
            if (call.Target is Component component && !component.IsAlive())
            {
                continue;
            }

            call.Action(value);
        }
    }

    public readonly record struct BoundCall(object? Target, string Operation, Action<float> Action);
}
