using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Physics;

namespace Tracklayer.Engine.Particles;

/// <summary>
/// Advances every enabled particle system once per frame, after LateUpdate, so emitters start from the poses the
/// frame ended with. Each system moves by the frame's scaled time times its own simulation speed.
/// </summary>
public sealed class ParticleSimulation : IEngineSystem
{
    private readonly List<ParticleSystem> systems = [];

    private ParticleSimulation(GameEngine engine) => engine.AddSystem(FramePhase.AfterLateUpdate, this);

    /// <summary>The enabled particle systems, in the order they were enabled: what a renderer draws.</summary>
    public IReadOnlyList<ParticleSystem> Systems => systems;

    public static ParticleSimulation Of(GameEngine engine) => engine.GetService(static e => new ParticleSimulation(e));

    public void Run(GameEngine engine)
    {
        var dt = engine.Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        // Most effects wait for their moment; the world's gravity is looked up only once one has work to do.
        var gravity = default(Vector3);
        var gravityRead = false;
        for (var i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            if (system.IsDormant || !system.IsActiveAndEnabled)
            {
                continue;
            }

            if (!gravityRead)
            {
                gravity = WorldGravity(engine);
                gravityRead = true;
            }

            system.Simulate(dt * MathF.Max(0f, system.main.simulationSpeed), gravity);
        }
    }

    internal void Add(ParticleSystem system)
    {
        if (!systems.Contains(system))
        {
            systems.Add(system);
        }
    }

    internal void Remove(ParticleSystem system) => systems.Remove(system);

    internal static Vector3 WorldGravity(GameEngine engine) => engine.FindService<PhysicsWorld>()?.Gravity ?? PhysicsWorld.DefaultGravity;
}
