using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;

namespace VelkLibrary;

/// <summary>Sets its own object to a fixed world rotation, then keeps <see cref="target"/> facing the main camera.</summary>
public sealed class FaceCamera : Component
{
    public Vector3 initialRotation = new(-28f, 141f, 0f);

    public Transform? target;

    public Camera? playerCamera;

    protected override void Start()
    {
        playerCamera = Camera.MainOf(Engine);
        Transform.Rotation = EngineMath.Euler(initialRotation);
    }

    protected override void Update() => target!.LookAt(playerCamera!.Transform.Position);
}
