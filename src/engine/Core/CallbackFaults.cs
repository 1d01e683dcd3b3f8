namespace Tracklayer.Engine.Core;

/// <summary>What the engine does with an exception thrown from a component's callback.</summary>
public enum FaultPolicy
{
    /// <summary>The exception leaves <see cref="GameEngine.Step"/> (or the call that raised the callback): a test fails on it.</summary>
    Rethrow,

    /// <summary>
    /// The exception is written to the engine log at error level, naming the object, the component, the callback and
    /// the message, and the frame goes on as if the callback had returned at the point it threw.
    /// </summary>
    Contain,
}

public sealed partial class GameEngine
{
    /// <summary>How many faults of one component are written out; a callback that throws every frame says so a few times, not sixty times a second.</summary>
    internal const int FaultsLoggedPerComponent = 5;

    /// <summary>
    /// What a throwing callback does: <see cref="FaultPolicy.Rethrow"/> unless told, so that a test harness sees every
    /// fault; a host that should keep playing sets <see cref="FaultPolicy.Contain"/>.
    /// </summary>
    /// <remarks>
    /// Contained are Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy, trigger enter,
    /// frame sequence steps (the sequence stops), delayed calls, pointer event handlers, and each call of a
    /// configurable event or a widget's event. Nothing is caught outside a fault: the guards cost nothing while no
    /// callback throws.
    /// </remarks>
    public FaultPolicy Faults { get; set; } = FaultPolicy.Rethrow;

    internal bool ContainsFaults => Faults == FaultPolicy.Contain;

    private delegate void HookPass(GameEngine engine, List<Component> list, int from, int count);

    /// <summary>Logs a contained fault of <paramref name="component"/>'s <paramref name="callback"/>.</summary>
    internal void ReportFault(Component component, string callback, Exception fault)
    {
        if (component.faultsReported >= FaultsLoggedPerComponent)
        {
            return;
        }

        component.faultsReported++;
        var more = component.faultsReported == FaultsLoggedPerComponent ? " (further faults of this component are not logged)" : string.Empty;
        Log.Error($"{callback} of {component.GetType().Name} on \"{component.SceneObject?.Name}\" failed: {Describe(fault)}{more}", component);
    }

    /// <summary>Logs a contained fault of a call made to something that is not a component (a plain method wired to an event).</summary>
    internal void ReportFault(object? target, string callback, Exception fault)
    {
        if (target is Component component)
        {
            ReportFault(component, callback, fault);
            return;
        }

        Log.Error($"{callback} of {target?.GetType().Name ?? "a static method"} failed: {Describe(fault)}", target);
    }

    /// <summary>
    /// The engine that contains the faults of calls made on <paramref name="target"/>'s behalf (a component's own, else
    /// the engine that is stepping), or null when a fault must be thrown on.
    /// </summary>
    internal static GameEngine? ContainingFaultsOf(object? target)
    {
        var engine = (target as Component)?.SceneObject?.Engine ?? current;
        return engine is { ContainsFaults: true } ? engine : null;
    }

    private static string Describe(Exception fault)
    {
        var site = fault.TargetSite is { } method ? $" (in {method.DeclaringType?.Name}.{method.Name})" : string.Empty;
        return $"{fault.GetType().Name}: {fault.Message}{site}";
    }
}
