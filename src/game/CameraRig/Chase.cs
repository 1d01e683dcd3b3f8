using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Game.CameraRig;

/// <summary>
/// The chase smoothing shared by the camera and the trailing carts: per frame, close a fraction of the remaining
/// distance and angle, so a factor of 1 or more lands exactly on the target.
/// </summary>
internal static class Chase
{
    public static void Step(Transform follower, Transform target, float dt, float followSpeed, float turnSpeed)
    {
        var t = EngineMath.Clamp(dt * followSpeed, 0f, 1f);
        var current = follower.Position;
        var position = t >= 1f ? target.Position : current + ((target.Position - current) * t);

        // Moving the follower does not turn it, so its rotation can be read before the move and both set at once.
        var rotation = EngineMath.Slerp(follower.Rotation, target.Rotation, dt * turnSpeed);
        follower.SetPositionAndRotation(position, rotation);
    }
}
