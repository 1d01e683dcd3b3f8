using System.Collections.Concurrent;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Engine.UI;

/// <summary>
/// Something a canvas draws inside its element's rectangle, and what the event system's ray-casts hit. The object's
/// own active flag shows and hides it; a graphic with <see cref="raycastTarget"/> off lets presses through to what
/// lies behind it.
/// </summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;

    /// <summary>Whether presses hit this graphic (even a fully transparent one).</summary>
    public bool raycastTarget = true;

    // Whether each graphic type has a ray-cast of its own, found once per type (by reflection, which allocates).
    private static readonly ConcurrentDictionary<Type, bool> OwnRaycasts = new();

    private LayoutRect? layout;
    private int raycastKind;

    /// <summary>The multiplier a button's state puts on <see cref="color"/> (white when nothing tints it).</summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>The colour the graphic is drawn with: its own colour under the current tint.</summary>
    public Color DrawColor => color * TintColor;

    /// <summary>The element's rectangle; one is added if the object has none yet.</summary>
    public LayoutRect LayoutRect => layout is { IsDestroyed: false } ? layout : layout = SceneObject.GetComponent<LayoutRect>() ?? SceneObject.AddComponent<LayoutRect>();

    /// <summary>The nearest canvas at or above the graphic.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>Whether a screen point hits the graphic, seen through <paramref name="eventCamera"/> (none for overlay canvases).</summary>
    public virtual bool Raycast(System.Numerics.Vector2 screenPoint, Camera? eventCamera) =>
        LayoutRectUtility.RectangleContainsScreenPoint(LayoutRect, screenPoint, eventCamera);

    /// <summary>
    /// True when the graphic's type has a ray-cast of its own: the event system then calls it, rather than testing the
    /// rectangle itself.
    /// </summary>
    internal bool HasOwnRaycast
    {
        get
        {
            if (raycastKind == 0)
            {
                raycastKind = OwnRaycasts.GetOrAdd(GetType(), static type =>
                {
                    var method = type.GetMethod(nameof(Raycast), [typeof(System.Numerics.Vector2), typeof(Camera)]);
                    return method is null || method.DeclaringType != typeof(Graphic);
                }) ? 2 : 1;
            }

            return raycastKind == 2;
        }
    }

    protected internal override void Awake()
    {
        _ = LayoutRect;

        // Asked here, while the scene is built, rather than by the first ray-cast that reaches it in play.
        _ = HasOwnRaycast;
    }

    // A graphic joining an object (counted there) or going changes what its canvas shows: canvases keep their layout
    // only while nothing changes.
    protected internal override void OnDestroy() => CanvasLayoutCache.NoteChange(this);
}
