using System.Numerics;

namespace Tracklayer.PhotoGen;

/// <summary>
/// One ride photo: how far the train has ridden when it is taken (a fraction of the guide path), whether the riders
/// swung through a loop a little before (so the laid rail behind shows it), and where the photographer stands and
/// looks, in the train's frame: (sideways, up, ahead) from the lead cart.
/// </summary>
public sealed record Shot(string Suffix, double At, double? LoopAt, Vector3 Eye, Vector3 Look, float FieldOfView = 52f)
{
    /// <summary>Where a corkscrew is asked for on the way (a fraction of the guide path), to look a twist over.</summary>
    public double? CorkscrewAt { get; init; }

    /// <summary>Seen from the rig's camera target instead, as the player sees the ride.</summary>
    public bool FromCameraTarget { get; init; }
}
