using System.Reflection;

namespace Tracklayer.Engine.Core;

/// <summary>Finds a component's operation by name, for delayed calls and events wired as data.</summary>
public static class OperationLookup
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Binds a parameterless operation; an unknown name is an error here, never a silent no-op later.</summary>
    public static Action Bind(object target, string operation)
    {
        ArgumentNullException.ThrowIfNull(target);
        var method = Find(target.GetType(), operation, Type.EmptyTypes)
            ?? throw new ArgumentException($"{target.GetType().Name} has no parameterless operation named \"{operation}\".", nameof(operation));
        return (Action)method.CreateDelegate(typeof(Action), target);
    }

    /// <summary>Binds an operation taking one argument of <paramref name="argumentType"/>.</summary>
    public static Action<T> Bind<T>(object target, string operation)
    {
        ArgumentNullException.ThrowIfNull(target);
        var method = Find(target.GetType(), operation, [typeof(T)])
            ?? throw new ArgumentException($"{target.GetType().Name} has no operation named \"{operation}\" taking {typeof(T).Name}.", nameof(operation));
        return (Action<T>)method.CreateDelegate(typeof(Action<T>), target);
    }

    private static MethodInfo? Find(Type type, string name, Type[] parameters)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var method = t.GetMethod(name, Flags | BindingFlags.DeclaredOnly, null, parameters, null);
            if (method is not null && method.ReturnType == typeof(void))
            {
                return method;
            }
        }

        return null;
    }
}
