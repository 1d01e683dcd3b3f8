using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.Hosting;

/// <summary>Steps an engine at a fixed dt with no window: for tests, tools and the executable's headless mode.</summary>
public sealed class HeadlessRunner(GameEngine engine, float fixedDt = 1f / 60f)
{
    public GameEngine Engine { get; } = engine;

    public float FixedDt { get; } = fixedDt;

    /// <summary>Called before every frame, to script input.</summary>
    public Action<GameEngine>? BeforeFrame { get; set; }

    /// <summary>Builds a registered scene as the running one.</summary>
    public HeadlessRunner Load(string sceneName)
    {
        Engine.Scenes.LoadImmediately(sceneName);
        return this;
    }

    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            StepOnce();
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds after a frame; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            StepOnce();
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Steps for <paramref name="seconds"/> of frame time.</summary>
    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling((seconds / FixedDt) - 1e-4f));

    public void StepOnce()
    {
        BeforeFrame?.Invoke(Engine);
        Engine.Step(FixedDt);
    }
}
