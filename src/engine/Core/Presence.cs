using System.Diagnostics.CodeAnalysis;

namespace Tracklayer.Engine.Core;

/// <summary>
/// The presence test: a destroyed object or component counts as absent, just like a missing one, since C# cannot make
/// a destroyed object compare equal to null.
/// </summary>
public static class Presence
{
    public static bool IsAlive([NotNullWhen(true)] this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool IsAlive([NotNullWhen(true)] this Component? component) =>
        component is not null && !component.IsDestroyed && !component.SceneObject.IsDestroyed;
}
