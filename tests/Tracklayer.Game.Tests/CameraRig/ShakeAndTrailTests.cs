using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Game.CameraRig;

namespace Tracklayer.Game.Tests.CameraRig;

/// <summary>What a shake does to the picture frame by frame, and when and how fast a trailing cart closes on its target.</summary>
public sealed class ShakeAndTrailTests : IDisposable
{
    private readonly GameEngine engine = new(seed: 9);

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Every_frame_of_a_shake_moves_the_camera_by_at_most_its_amount_and_the_offsets_add_up()
    {
        // No target: nothing pulls the camera back, so each frame's move is the shake's own offset.
        var cam = engine.CreateObject("camera").AddComponent<CameraController>();
        cam.Shake(CameraShakeType.Medium);
        var moved = new List<float>();
        var previous = cam.Transform.LocalPosition;
        Assert.NotEqual(Vector3.Zero, previous);
        for (var i = 0; i < 20; i++)
        {
            engine.Step(0.02f);
            var now = cam.Transform.LocalPosition;
            moved.Add(Vector3.Distance(previous, now));
            previous = now;
        }

        Assert.All(moved, d => Assert.InRange(d, 0f, 0.5f + 1e-5f));
        Assert.True(moved.Count(d => d > 0.05f) >= 15, string.Join(", ", moved));
        Assert.True(cam.Transform.LocalPosition.Length() > 0.1f);
    }

    [Fact]
    public void A_trailing_cart_closes_its_turn_at_five_per_second()
    {
        var target = engine.CreateObject("lead").Transform;
        target.Rotation = EngineMath.Euler(0f, 90f, 0f);
        var follower = engine.CreateObject("cart").AddComponent<CartFollower>();
        follower.target = target;
        engine.Step(0.02f);

        // 0.02 x 5 = 10 % of the quarter turn in a frame.
        Assert.Equal(9f, EngineMath.Angle(Quaternion.Identity, follower.Transform.Rotation), 2);
    }

    [Fact]
    public void A_trailing_cart_has_moved_before_the_later_per_frame_steps_of_the_same_frame_read_it()
    {
        var target = engine.CreateObject("lead").Transform;
        target.Position = new Vector3(0f, 0f, 10f);
        var follower = engine.CreateObject("cart").AddComponent<CartFollower>();
        follower.target = target;
        var reader = engine.CreateObject("reader").AddComponent<PositionReader>();
        reader.watched = follower.Transform;
        engine.Step(0.02f);

        // Created after the follower, the reader's per-frame step runs after the follower's, before any after-all step.
        Assert.Equal(3f, reader.seenInUpdate.Z, 3);
    }

    private sealed class PositionReader : Component
    {
        public Transform? watched;
        public Vector3 seenInUpdate;

        protected override void Update() => seenInUpdate = watched!.Position;
    }
}
