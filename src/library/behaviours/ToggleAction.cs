using Tracklayer.Engine.Core;
using Tracklayer.Engine.Events;

namespace VelkLibrary;

/// <summary>Flips between two sets of reactions; <see cref="toggleOn"/> true means the next call runs the on reactions.</summary>
public sealed class ToggleAction : Component
{
    [Tooltip("Off means the toggle is on by default")]
    public bool toggleOn;

    public ConfigurableEvent onEvents = new();

    public ConfigurableEvent offEvents = new();

    public void CallNextToggleableAction()
    {
        if (toggleOn)
        {
            onEvents.Invoke();
        }
        else
        {
            offEvents.Invoke();
        }

        toggleOn = !toggleOn;
    }

    /// <summary>Makes the next call match <paramref name="nextState"/>: true means the toggled thing is now on, so the next call turns it off.</summary>
    public void SetNextState(bool nextState) => toggleOn = !nextState;

    /// <summary>Runs the off reactions only when the toggled thing is on.</summary>
    public void CallOffActionIfOn()
    {
        if (!toggleOn)
        {
            offEvents.Invoke();
            toggleOn = true;
        }
    }
}
