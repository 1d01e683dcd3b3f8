using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Game.Ride.Art;

/// <summary>
/// On a level's root: the colour the level gives the rail's sleepers, the carts' trim and the supports' hinges. The
/// train is built before the level is chosen, so it takes the colour when its ride begins (<see cref="TrainColours"/>).
/// </summary>
public sealed class TrainPaint : Component
{
    public Color accent = CoasterLook.DefaultAccent;
}
