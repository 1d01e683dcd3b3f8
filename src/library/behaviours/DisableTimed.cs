using System.Collections;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Sequences;

namespace VelkLibrary;

/// <summary>Switches its object off, or destroys it, a set time after each activation.</summary>
public sealed class DisableTimed : Component
{
    public float disableAfterSeconds;

    public bool destroy;

    // Switching the object off stops the wait, so each activation counts down afresh.
    protected override void OnEnable() => StartSequence(Countdown());

    private IEnumerator Countdown()
    {
        yield return new WaitSeconds(disableAfterSeconds);
        if (destroy)
        {
            Engine.Destroy(SceneObject);
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }
}
