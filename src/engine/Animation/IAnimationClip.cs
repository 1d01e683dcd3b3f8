namespace Tracklayer.Engine.Animation;

/// <summary>What a state shows: it moves the animator's bones (transforms) to the pose at a point of the clip.</summary>
public interface IAnimationClip
{
    /// <summary>
    /// <paramref name="normalizedTime"/> runs from 0 to 1 over one pass of the clip. <paramref name="weight"/> is 1 except
    /// during a cross-fade, where the state being left is sampled first at weight 1 and the state being entered after
    /// it at the fade's progress: blend from the pose already there towards your own by that weight.
    /// </summary>
    void Sample(Animator animator, float normalizedTime, float weight);
}
