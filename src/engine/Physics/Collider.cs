using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.Physics;

/// <summary>A volume that takes part in overlap tests. A trigger reports who enters it instead of blocking.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;

    /// <summary>The collider's world-space box, for broad tests.</summary>
    public abstract Bounds WorldBounds { get; }
}
