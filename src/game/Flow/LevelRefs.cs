using Tracklayer.Engine.Core;
using Tracklayer.Engine.Splines;

namespace Tracklayer.Game.Flow;

/// <summary>On a level template's root: what the rest of the game needs to reach in the level.</summary>
public sealed class LevelRefs : Component
{
    /// <summary>The level's guide spline.</summary>
    public SplineComputer? moveSpline;

    public SplineComputer? MoveSpline => moveSpline;
}
