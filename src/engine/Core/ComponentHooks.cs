using System.Collections.Concurrent;
using System.Reflection;

namespace Tracklayer.Engine.Core;

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    TriggerEnter = 8,
}

internal static class ComponentHookCache
{
    private static readonly ConcurrentDictionary<Type, Entry> Cache = new();

    public static ComponentHooks For(Type type) => Cache.GetOrAdd(type, Find).Hooks;

    private static Entry Find(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var methods = type.GetMethods(flags);
        var hooks = ComponentHooks.None;
        if (Overrides(methods, nameof(Component.Update)))
        {
            hooks |= ComponentHooks.Update;
        }

        if (Overrides(methods, nameof(Component.LateUpdate)))
        {
            hooks |= ComponentHooks.LateUpdate;
        }

        if (Overrides(methods, nameof(Component.FixedUpdate)))
        {
            hooks |= ComponentHooks.FixedUpdate;
        }

        if (Overrides(methods, nameof(Component.OnTriggerEnter)))
        {
            hooks |= ComponentHooks.TriggerEnter;
        }

        return new Entry(hooks, methods);
    }

    private static bool Overrides(MethodInfo[] methods, string name)
    {
        foreach (var method in methods)
        {
            if (method.Name == name && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The hooks, and the type's methods as found. Kept for what they hold: the runtime's reflection data of the type,
    /// which <c>new T()</c> in generic code (AddComponent&lt;T&gt;) goes through and which otherwise hangs on a weak
    /// handle. Every full collection (one follows each scene load) dropped it, and the next scene's build made it again
    /// for every component type: about a millisecond and a half of each load.
    /// </summary>
    private sealed record Entry(ComponentHooks Hooks, MethodInfo[] Methods);
}
