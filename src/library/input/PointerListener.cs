using Tracklayer.Engine.UI;

namespace VelkLibrary;

/// <summary>
/// A button that also reports pointer down, up and exit through wired events. An up or an exit is reported only
/// after a down on this button while it was interactable, and only once per press; a press on a button that is not
/// interactable reports an exit straight away, so whatever a down would have started is told to stop.
/// </summary>
public sealed class PointerListener : Button
{
    public UiEvent onPointerDown = new();

    public UiEvent onPointerUp = new();

    public UiEvent onPointerExit = new();

    private bool clicked;

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The button's own flag, not combined with anything above it.
        if (interactable)
        {
            onPointerDown.Invoke();
            clicked = true;
        }
        else
        {
            onPointerExit.Invoke();
            clicked = false;
        }

        base.OnPointerDown(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (clicked)
        {
            onPointerUp.Invoke();
            onPointerExit.Invoke();
            clicked = false;
        }

        base.OnPointerUp(eventData);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        if (clicked)
        {
            onPointerExit.Invoke();
            clicked = false;
        }

        base.OnPointerExit(eventData);
    }
}
