/*
 * Asks the current engine's event system what lies under the pointer, collecting hits in a buffer
 * held once per engine; the yes-or-no query rests on the object query.
 */
using Tracklayer.Engine.Core;
using Tracklayer.Engine.UI;

namespace VelkLibrary;

public static partial class Velk
{
    /// <summary>The front-most user-interface object under the primary pointer, or none.</summary>
    public static SceneObject? GetUIObjectUnderPointer()
    {
        var engine = LibraryEngine.Current;
        var events = engine.FindService<EventSystem>()
            ?? throw new InvalidOperationException("The pointer queries need the scene's user-interface event system.");
        var pointer = new PointerEventData { Position = engine.Input.PointerPosition };
        var results = LibraryState.Of(engine).PointerHits;
        events.RaycastAll(pointer, results);
        var first = results.Count > 0 ? results[0].SceneObject : null;
        // The first hit is taken out before this, since the shared buffer must not carry hits into
        // the next query.
        results.Clear();
        return first;
    }

    public static bool IsPointerOverUIObject() => GetUIObjectUnderPointer() is not null;
}
