using System.Collections;
using Tracklayer.Engine.Animation;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Sequences;

namespace VelkLibrary;

/// <summary>
/// Enables the (disabled) animator of its object after a random wait, so copies of one animated object play out of
/// step.
/// </summary>
public sealed class AnimStartOffset : Component
{
    public float minSec;

    public float maxSec;

    protected override void Start() => StartSequence(EnableLater());

    private IEnumerator EnableLater()
    {
        yield return new WaitSeconds(Random.Range(minSec, maxSec));
        GetComponent<Animator>()!.Enabled = true;
    }
}
