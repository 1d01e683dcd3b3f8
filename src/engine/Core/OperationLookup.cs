using System.Collections.Concurrent;
using System.Reflection;

namespace Tracklayer.Engine.Core;

/// <summary>
/// Finds an object's operation by name, for everything that names operations as data: delayed calls, configurable
/// events and clip events.
/// <para>
/// An operation is an instance method returning nothing, public or not, declared by the target's own type or by one
/// of its bases below the engine's <see cref="Component"/> (the engine's own lifecycle and helpers are not operations
/// to wire; a type's override of a lifecycle step is its own and counts). The nearest declaring type wins. What a
/// type offers under a name is looked up once per type, name and signature and kept, so binding again costs no
/// reflection, and a bound call allocates nothing.
/// </para>
/// </summary>
public static class OperationLookup
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // A memo of what types declare, shared by every engine: it is keyed by types and names, never by objects, and what
    // a type declares cannot change while the program runs, so it holds no state of any engine or scene.
    private static readonly ConcurrentDictionary<Key, Operation?> Found = new();

    /// <summary>Binds a parameterless operation; an unknown name is an error here, never a silent no-op later.</summary>
    public static Action Bind(object target, string operation) =>
        TryBind(target, operation) ?? throw Missing(target, operation, null);

    /// <summary>Binds an operation taking one argument of type <typeparamref name="T"/>; an unknown name is an error here.</summary>
    public static Action<T> Bind<T>(object target, string operation) =>
        TryBind<T>(target, operation) ?? throw Missing(target, operation, typeof(T));

    /// <summary>The parameterless operation, or null when <paramref name="target"/> has none by that name.</summary>
    public static Action? TryBind(object target, string operation)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(operation);
        var found = Find(target.GetType(), operation, null, argumentOptional: false);
        return found is null ? null : found.Method.CreateDelegate<Action>(target);
    }

    /// <summary>
    /// The operation taking one <typeparamref name="T"/>, or null when <paramref name="target"/> has none by that name.
    /// With <paramref name="argumentOptional"/>, a parameterless operation of that name binds too and the argument is
    /// dropped; at each declaring type the one taking the argument is preferred.
    /// </summary>
    public static Action<T>? TryBind<T>(object target, string operation, bool argumentOptional = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(operation);
        var found = Find(target.GetType(), operation, typeof(T), argumentOptional);
        if (found is null)
        {
            return null;
        }

        if (found.TakesArgument)
        {
            return found.Method.CreateDelegate<Action<T>>(target);
        }

        var call = found.Method.CreateDelegate<Action>(target);
        return _ => call();
    }

    /// <summary>The error for a name that does not bind: it names the target's type, the operation and the signature looked for.</summary>
    private static ArgumentException Missing(object target, string operation, Type? argument) => new(
        argument is null
            ? $"{target.GetType().Name} has no parameterless operation named \"{operation}\"."
            : $"{target.GetType().Name} has no operation named \"{operation}\" taking {argument.Name}.",
        nameof(operation));

    private static Operation? Find(Type type, string name, Type? argument, bool argumentOptional) =>
        Found.GetOrAdd(new Key(type, name, argument, argumentOptional), Search);

    private static Operation? Search(Key key)
    {
        Type[]? withArgument = key.Argument is null ? null : [key.Argument];
        var withNone = key.Argument is null || key.ArgumentOptional;
        for (var t = key.Type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            if (withArgument is not null && Returning(t.GetMethod(key.Name, Flags, null, withArgument, null)) is { } taking)
            {
                return new Operation(taking, TakesArgument: true);
            }

            if (withNone && Returning(t.GetMethod(key.Name, Flags, null, Type.EmptyTypes, null)) is { } plain)
            {
                return new Operation(plain, TakesArgument: false);
            }
        }

        return null;
    }

    private static MethodInfo? Returning(MethodInfo? method) => method is not null && method.ReturnType == typeof(void) ? method : null;

    private sealed record Operation(MethodInfo Method, bool TakesArgument);

    private readonly record struct Key(Type Type, string Name, Type? Argument, bool ArgumentOptional);
}
