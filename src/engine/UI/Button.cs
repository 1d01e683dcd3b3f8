using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.UI;

/// <summary>
/// A clickable element: a press that begins and ends on it raises <see cref="onClick"/> while it is interactable.
/// Its state tints its target graphic (the graphic on its own object unless one is set): normal, highlighted while
/// the pointer is over it, pressed while a press that began on it is over it, and disabled while not interactable.
/// The pointer callbacks are virtual so that a derived button can add its own work and then call these.
/// </summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Graphic? targetGraphic;

    public Color normalColor = Color.White;

    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);

    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);

    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    private bool interactableValue = true;

    public UiEvent onClick { get; } = new();

    /// <summary>Whether the button takes clicks. Switching it re-tints the button at once.</summary>
    public bool interactable
    {
        get => interactableValue;
        set
        {
            interactableValue = value;
            Retint();
        }
    }

    /// <summary>A press began on the button and has not ended.</summary>
    public bool isPressed { get; private set; }

    /// <summary>The pointer is over the button or one of its children.</summary>
    public bool isPointerInside { get; private set; }

    /// <summary>The colour the button's state gives its target graphic now.</summary>
    public Color currentTint => !interactableValue ? disabledColor
        : isPressed && isPointerInside ? pressedColor
        : isPointerInside ? highlightedColor
        : normalColor;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        isPressed = interactableValue;
        Retint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        isPressed = false;
        Retint();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (interactableValue && IsActiveAndEnabled)
        {
            onClick.Invoke();
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        Retint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        Retint();
    }

    protected internal override void OnEnable() => Retint();

    protected internal override void OnDisable()
    {
        isPressed = false;
        isPointerInside = false;
        Retint();
    }

    private void Retint()
    {
        if (SceneObject is null)
        {
            return;
        }

        if ((targetGraphic ?? SceneObject.GetComponent<Graphic>()) is { } graphic)
        {
            graphic.tintColor = currentTint;
        }
    }
}
