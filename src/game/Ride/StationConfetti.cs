using Tracklayer.Engine.Core;
using Tracklayer.Engine.Particles;
using Tracklayer.Engine.Physics;

namespace Tracklayer.Game.Ride;

/// <summary>A trigger volume at the station that fires its confetti when the coaster rolls in.</summary>
public sealed class StationConfetti : Component
{
    /// <summary>The cannons, fired in order.</summary>
    public ParticleSystem?[] confettiCannon = [];

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<Coaster>() is null)
        {
            return;
        }

        foreach (var cannon in confettiCannon)
        {
            cannon?.Play();
        }
    }
}
