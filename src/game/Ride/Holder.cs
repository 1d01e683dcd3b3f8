using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Game.Ride;

/// <summary>A track support left behind the cart: its column stands vertical whatever the holder's own rotation.</summary>
public sealed class Holder : Component
{
    /// <summary>The hinge part of the support, shown by <see cref="EnableColumn"/>.</summary>
    public SceneObject? hingeObj;

    /// <summary>The column of the support, kept upright.</summary>
    public SceneObject? columnObj;

    public void EnableColumn() => hingeObj?.SetActive(true);

    protected override void Start()
    {
        if (columnObj is not null)
        {
            columnObj.Transform.Up = EngineMath.WorldUp;
        }
    }
}
