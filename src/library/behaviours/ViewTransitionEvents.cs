using System.Collections;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Events;
using Tracklayer.Engine.Sequences;

namespace VelkLibrary;

/// <summary>
/// Plays a panel's intro and outro reactions and switches the panel on before the intro and off once the outro has
/// had time to play.
/// </summary>
public sealed class ViewTransitionEvents : Component
{
    public bool leaveEnabledAfterOutro;

    /// <summary>Seconds of scaled time between the outro and switching the object off.</summary>
    public float disableOutroDelay = 0.6f;

    public ConfigurableEvent intro = new();

    public ConfigurableEvent outro = new();

    /// <summary>Switches the object itself on if it is not active, then runs the intro; an inactive parent keeps it inactive.</summary>
    [ContextMenu("PlayIntro")]
    public void PlayIntro()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            SceneObject.SetActive(true);
        }

        intro.Invoke();
    }

    /// <summary>
    /// Runs the outro, then on an active object waits <see cref="disableOutroDelay"/> and switches it off. A later intro
    /// does not cancel the wait.
    /// </summary>
    [ContextMenu("PlayOutro")]
    public void PlayOutro()
    {
        outro.Invoke();
        if (!leaveEnabledAfterOutro && IsActiveAndEnabled)
        {
            StartSequence(Delay());
        }
    }

    public IEnumerator Delay()
    {
        yield return new WaitSeconds(disableOutroDelay);
        SceneObject.SetActive(false);
    }
}
