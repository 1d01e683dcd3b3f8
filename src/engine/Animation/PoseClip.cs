namespace Tracklayer.Engine.Animation;

/// <summary>A clip written as one delegate: (animator, normalised time 0..1, weight).</summary>
public sealed class PoseClip(Action<Animator, float, float> pose) : IAnimationClip
{
    private readonly Action<Animator, float, float> pose = pose ?? throw new ArgumentNullException(nameof(pose));

    public void Sample(Animator animator, float normalizedTime, float weight) => pose(animator, normalizedTime, weight);
}
