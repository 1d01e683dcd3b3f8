/*
 * Checks how JointController collects a chain of joints and places them. Segment builds the chain
 * on an engine that xUnit creates afresh for each test and disposes after it. Init has to come
 * first, because it fills the joint list from initJoint; SetJoint and SetLastPoint then work on
 * that list, and SetJoint answers false for an index outside it.
 */
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Game.Ride;

namespace Tracklayer.Game.Tests.Ride;

public sealed class JointControllerTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>A segment whose joints are chained, each parented to the previous one, as a jointed rail model is.</summary>
    private JointController Segment(int joints, Vector3 rotationOffset = default)
    {
        var root = engine.CreateObject("segment");
        var jc = root.AddComponent<JointController>();
        jc.rotationOffset = rotationOffset;
        var parent = root.Transform;
        for (var i = 0; i < joints; i++)
        {
            var joint = engine.CreateObject("joint" + i, parent);
            joint.Transform.LocalPosition = new Vector3(0, 0, 1);
            // Only the first joint made is kept as the root from which Init finds the rest.
            jc.initJoint ??= joint;
            parent = joint.Transform;
        }

        return jc;
    }

    [Fact]
    public void Five_joints_accept_index_4_and_refuse_index_5_without_moving_anything()
    {
        var jc = Segment(5);
        jc.Init(Vector3.Zero, Quaternion.Identity);
        Assert.Equal(["joint0", "joint1", "joint2", "joint3", "joint4"], jc.joints.Select(j => j.SceneObject.Name));
        Assert.True(jc.SetJoint(4, new Vector3(4, 0, 0), Quaternion.Identity));
        // ToArray takes the positions now; a lazy query would be evaluated after the refused call
        // and would compare the joints with themselves.
        var before = jc.joints.Select(j => j.Position).ToArray();
        Assert.False(jc.SetJoint(5, new Vector3(9, 9, 9), Quaternion.Identity));
        Assert.Equal(before, jc.joints.Select(j => j.Position));
    }

    [Fact]
    public void The_rotation_offset_is_applied_by_SetJoint_and_SetLastPoint_but_not_by_Init()
    {
        var jc = Segment(3, new Vector3(0, 90, 0));
        jc.Init(new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.All(jc.joints, j =>
        {
            // Init gathers the whole chain on one point, although the joints were built one unit
            // apart.
            Assert.True(Vector3.Distance(new Vector3(1, 2, 3), j.Position) < 1e-4f);
            Assert.True(EngineMath.Angle(Quaternion.Identity, j.Rotation) < 0.01f);
        });

        jc.SetJoint(1, new Vector3(5, 0, 0), Quaternion.Identity);
        // A 90 degree turn about Y carries +Z to +X, so this forward axis shows the offset applied
        // once to the identity rotation.
        Assert.True(Vector3.Distance(Vector3.UnitX, jc.joints[1].Forward) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), jc.joints[1].Position) < 1e-4f);

        jc.SetLastPoint(new Vector3(7, 0, 0), Quaternion.Identity);
        Assert.True(Vector3.Distance(new Vector3(7, 0, 0), jc.joints[2].Position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitX, jc.joints[2].Forward) < 1e-4f);
    }

    [Fact]
    public void Init_twice_rebuilds_the_chain_and_leaves_inactive_joints_out()
    {
        var jc = Segment(4);
        jc.Init(Vector3.Zero, Quaternion.Identity);
        jc.joints[3].SceneObject.SetActive(false);
        jc.Init(Vector3.Zero, Quaternion.Identity);
        Assert.Equal(3, jc.joints.Count);
        // Index 3 was valid after the first Init; with three joints left the highest index is 2.
        Assert.False(jc.SetJoint(3, Vector3.One, Quaternion.Identity));
    }

    [Fact]
    public void Direction_forms_point_the_joints_right_axis_along_the_direction()
    {
        var jc = Segment(2, new Vector3(0, 90, 0));
        jc.Init(Vector3.Zero, new Vector3(0, 0, 1));
        // The segment carries a 90 degree offset, yet the right axis lies exactly along the given
        // direction, so the offset does not turn it away here.
        Assert.True(Vector3.Distance(Vector3.UnitZ, jc.joints[0].Right) < 1e-4f);
        Assert.True(jc.SetJoint(1, Vector3.One, new Vector3(0, 1, 0)));
        Assert.True(Vector3.Distance(Vector3.UnitY, jc.joints[1].Right) < 1e-4f);
        jc.SetLastPoint(Vector3.Zero, new Vector3(-1, 0, 0));
        // The last of two joints is index 1, so this replaces the placing made just above.
        Assert.True(Vector3.Distance(-Vector3.UnitX, jc.joints[1].Right) < 1e-4f);
        Assert.False(jc.SetJoint(2, Vector3.One, Vector3.UnitX));
    }
}
