using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.UI;

/// <summary>Finds and calls pointer handlers on scene objects. Only enabled components on active objects take events.</summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDown = static (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUp = static (h, d) => h.OnPointerUp(d);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClick = static (h, d) => h.OnPointerClick(d);
    public static readonly Action<IDragHandler, PointerEventData> Drag = static (h, d) => h.OnDrag(d);
    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnter = static (h, d) => h.OnPointerEnter(d);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExit = static (h, d) => h.OnPointerExit(d);

    /// <summary>The object itself or its nearest ancestor that has a handler of kind T, or null.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start)
        where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler<T>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    public static bool HasHandler<T>(SceneObject obj)
        where T : class
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return false;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Calls every handler of kind T on the object itself; true if there was one.</summary>
    public static bool Execute<T>(SceneObject? obj, PointerEventData data, Action<T, PointerEventData> call)
        where T : class
    {
        if (obj is null || obj.IsDestroyed)
        {
            return false;
        }

        var handled = false;
        var components = obj.Components;
        for (var i = 0; i < components.Count && !obj.IsDestroyed; i++)
        {
            var component = components[i];
            if (component is T handler && component.IsActiveAndEnabled)
            {
                handled = true;
                try
                {
                    call(handler, data);
                }
                catch (Exception e) when (GameEngine.ContainingFaultsOf(component) is { } faults)
                {
                    // The handler kind names the callback: IPointerClickHandler, OnPointerClick.
                    faults.ReportFault(component, "On" + typeof(T).Name[1..^"Handler".Length], e);
                }
            }
        }

        return handled;
    }

    /// <summary>Calls the handlers of kind T on the nearest object at or above <paramref name="start"/> that has one; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData data, Action<T, PointerEventData> call)
        where T : class
    {
        var target = GetEventHandler<T>(start);
        Execute(target, data, call);
        return target;
    }
}
