using System.Diagnostics.CodeAnalysis;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.UI;

/// <summary>
/// A clickable element: a press that begins and ends on it raises <see cref="OnClick"/> while it is interactable.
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

    public UiEvent OnClick { get; } = new();

    /// <summary>Whether the button takes clicks. Switching it re-tints the button at once.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's rules name the button's flag interactable.")]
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
    public bool IsPressed { get; private set; }

    /// <summary>The pointer is over the button or one of its children.</summary>
    public bool IsPointerInside { get; private set; }

    /// <summary>The colour the button's state gives its target graphic now.</summary>
    public Color CurrentTint => !interactableValue ? disabledColor
        : IsPressed && IsPointerInside ? pressedColor
        : IsPointerInside ? highlightedColor
        : normalColor;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        IsPressed = interactableValue;
        Retint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        Retint();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (interactableValue && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        Retint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        Retint();
    }

    protected internal override void OnEnable() => Retint();

    protected internal override void OnDisable()
    {
        IsPressed = false;
        IsPointerInside = false;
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
            graphic.TintColor = CurrentTint;
        }
    }
}
