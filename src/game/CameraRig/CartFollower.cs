using Tracklayer.Engine.Core;

namespace Tracklayer.Game.CameraRig;

/// <summary>Trails another object with the camera's chase smoothing, in the per-frame step; the carts behind the lead use it.</summary>
public sealed class CartFollower : Component
{
    /// <summary>What the object chases; set by the scene.</summary>
    public Transform? target;

    /// <summary>Position smoothing rate, per second.</summary>
    public float followSpeed = 15f;

    /// <summary>Rotation smoothing rate, per second.</summary>
    public float turnSpeed = 5f;

    protected override void Update() => Chase.Step(Transform, target!, Time.DeltaTime, followSpeed, turnSpeed);
}
