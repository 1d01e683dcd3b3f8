using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Game;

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
        follower.Position = t >= 1f ? target.Position : current + ((target.Position - current) * t);
        follower.Rotation = EngineMath.Slerp(follower.Rotation, target.Rotation, dt * turnSpeed);
    }
}
