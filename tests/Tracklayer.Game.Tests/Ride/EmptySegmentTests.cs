/*
 * Checks that a JointController without an initJoint takes both forms of Init and keeps an empty
 * joint list, and that both forms of SetJoint then return false, even for index 0, instead of
 * throwing.
 */
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Game.Ride;

namespace Tracklayer.Game.Tests.Ride;

public sealed class EmptySegmentTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_segment_without_a_root_joint_has_no_joints_and_refuses_every_placing()
    {
        var jc = engine.CreateObject("segment").AddComponent<JointController>();
        jc.Init(Vector3.One, Quaternion.Identity);
        jc.Init(Vector3.One, Vector3.UnitZ);

        Assert.Empty(jc.joints);
        Assert.False(jc.SetJoint(0, Vector3.Zero, Quaternion.Identity));
        Assert.False(jc.SetJoint(0, Vector3.Zero, Vector3.UnitZ));
    }
}
