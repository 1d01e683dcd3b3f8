using Tracklayer.Engine.Core;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Game.Ride.Art;

/// <summary>On the coaster: at Start, paints the train's accent material in the colour of the level its guide spline belongs to.</summary>
public sealed class TrainColours : Component
{
    public Coaster? coaster;

    /// <summary>The material the rail, carts and supports share for their accent.</summary>
    public Material? accent;

    protected override void Start()
    {
        if (accent is not null && coaster?.follower?.Spline?.SceneObject.GetComponentInParent<TrainPaint>() is { } paint)
        {
            accent.Color = paint.accent;
        }
    }
}
