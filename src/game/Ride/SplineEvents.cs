using Tracklayer.Engine.Core;
using Tracklayer.Game.Flow;

namespace Tracklayer.Game.Ride;

/// <summary>Turns the track events wired in a level into bus messages.</summary>
public sealed class SplineEvents : Component
{
    /// <summary>The train left the part of the track the player steers.</summary>
    public void EndPointReached() => GameEvents.Publish(new GameEvents.RollerCoasterComplete());

    /// <summary>The finishing run is over: the train has arrived.</summary>
    public void CoasterComplete() => GameEvents.Publish(new GameEvents.LevelComplete());
}
