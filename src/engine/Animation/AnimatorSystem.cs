using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.Animation;

/// <summary>Evaluates every enabled animator of an engine once per frame, after the frame sequences, in the order they were enabled.</summary>
internal sealed class AnimatorSystem : IEngineSystem
{
    private readonly List<Animator?> animators = [];
    private int holes;

    public static AnimatorSystem Of(GameEngine engine) => engine.GetService(static e =>
    {
        var system = new AnimatorSystem();
        e.AddSystem(FramePhase.AfterSequences, system);
        return system;
    });

    public int Count => animators.Count - holes;

    public void Add(Animator animator)
    {
        if (!animators.Contains(animator))
        {
            animators.Add(animator);
        }
    }

    public void Remove(Animator animator)
    {
        // Emptied, not shifted, so that a pass in progress keeps its indices; compacted after the pass.
        var i = animators.IndexOf(animator);
        if (i >= 0)
        {
            animators[i] = null;
            holes++;
        }
    }

    public void Run(GameEngine engine)
    {
        var dt = engine.Time.DeltaTime;
        var count = animators.Count;
        for (var i = 0; i < count; i++)
        {
            var animator = animators[i];
            if (animator is not null && animator.IsActiveAndEnabled)
            {
                animator.Evaluate(dt);
            }
        }

        if (holes > 0)
        {
            animators.RemoveAll(static a => a is null);
            holes = 0;
        }
    }
}
