namespace Tracklayer.Engine.Core;

/// <summary>An engine-wide service that runs at a fixed point of every frame (physics, the pointer event system...).</summary>
public interface IEngineSystem
{
    void Run(GameEngine engine);
}
