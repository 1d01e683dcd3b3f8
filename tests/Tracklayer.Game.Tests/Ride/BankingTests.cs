using System.Numerics;
using Tracklayer.Game.Tests;

namespace Tracklayer.Game.Tests.Ride;

/// <summary>
/// How the lead cart points and rolls while it is steered, read from the cart's own axes in the anchor's frame, so a
/// flipped sign or a missing look-at shows as the cart facing or leaning the wrong way.
/// </summary>
public sealed class BankingTests
{
    public static TheoryData<float, float> Pushes => new()
    {
        // joystick direction (screen: x right, y up)
        { 1f, 0f },
        { -1f, 0f },
        { 1f, 1f },
        { -1f, -1f },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_steered_cart_faces_its_target_and_leans_towards_the_lagging_up_target(float dx, float dy)
    {
        using var ride = new TestRide().Start();
        var cart = ride.Rig.LeadCart;
        var target = ride.Rig.CartTarget;
        var up = ride.Rig.UpTarget;
        var leaned = 0f;
        for (var i = 0; i < 90; i++)
        {
            // Read before the frame: the step aims the cart from these positions, then moves the target and the cart on.
            var toTarget = target.LocalPosition - cart.LocalPosition;
            var toUp = up.LocalPosition.X - cart.LocalPosition.X;
            ride.Push(new Vector2(dx, dy));
            if (i < 2)
            {
                continue;
            }

            var forward = Vector3.Transform(Vector3.UnitZ, cart.LocalRotation);
            var cartUp = Vector3.Transform(Vector3.UnitY, cart.LocalRotation);
            if (MathF.Abs(toTarget.X) > 0.05f)
            {
                Assert.True(MathF.Sign(forward.X) == MathF.Sign(toTarget.X), $"frame {i}: cart faces x {forward.X}, target lies at x {toTarget.X}");
            }

            if (MathF.Abs(toTarget.Y) > 0.05f)
            {
                Assert.True(MathF.Sign(forward.Y) == MathF.Sign(toTarget.Y), $"frame {i}: cart faces y {forward.Y}, target lies at y {toTarget.Y}");
            }

            if (MathF.Abs(toUp) > 0.05f)
            {
                Assert.True(MathF.Sign(cartUp.X) == MathF.Sign(toUp), $"frame {i}: cart's up leans x {cartUp.X}, up target lies at x {toUp}");
                leaned = MathF.Max(leaned, MathF.Abs(cartUp.X));
            }
        }

        Assert.True(leaned > 0.02f, $"the cart never leaned (most {leaned})");
    }

    [Fact]
    public void The_up_target_rides_at_the_carts_world_height_plus_its_offset()
    {
        // The test track runs 5 to 13 units above the ground, so the cart's world and local heights differ by that much.
        using var ride = new TestRide().Start();
        var cart = ride.Rig.LeadCart;
        var up = ride.Rig.UpTarget;
        for (var i = 0; i < 120; i++)
        {
            var height = cart.Position.Y;
            ride.Push(new Vector2(0f, i < 60 ? 1f : -1f));
            Assert.True(height > 4f, $"the track is lower than this test assumes: {height}");
            Assert.Equal(height + ride.Coaster.upTargetOffset, up.LocalPosition.Y, 0.05f);
        }
    }
}
