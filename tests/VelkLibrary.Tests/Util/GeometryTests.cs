/*
 * Checks the geometry helpers: the launch velocity that lands a body on a target, random points
 * inside a Bounds, and the positions a RandomPositionRange hands out. Every test shares one seeded
 * engine per test instance, so the random draws repeat from run to run. GetRandomPointInside is
 * called with that engine made current, while RandomPositionRange is used as a component of an
 * engine object without such a scope.
 */
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Physics;

namespace VelkLibrary.Tests.Util;

public sealed class GeometryTests : IDisposable
{
    private readonly GameEngine engine = new(seed: 11);

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The expected velocity is distance / period, plus gravity * period / 2 on the vertical axis.
    /// With gravity 9.81, the second row gives 4 / 2 = 2, 1 / 2 + 9.81 * 2 / 2 = 10.31 and -2 / 2 =
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 4.905f, 0f)]
    [InlineData(4f, 1f, -2f, 2f, 2f, 10.31f, -1f)]
    public void ImpulseToLandOn_frees_the_body_and_aims_it_at_the_target(float tx, float ty, float tz, float period, float vx, float vy, float vz)
    {
        var body = engine.CreateObject("ball").AddComponent<Rigidbody>();
        // Kinematic, damped and weightless are the states that would keep a body off the computed
        // arc, so the call has to undo all three.
        body.isKinematic = true;
        body.drag = 3f;
        body.useGravity = false;
        body.ImpulseToLandOn(new Vector3(tx, ty, tz), period);

        Assert.False(body.isKinematic);
        Assert.Equal(0f, body.drag);
        Assert.True(body.useGravity);
        Assert.True(Vector3.Distance(new Vector3(vx, vy, vz), body.velocity) < 1e-3f, body.velocity.ToString());
    }

    [Fact]
    public void ImpulseToLandOn_uses_the_world_gravity_and_only_its_vertical_part()
    {
        PhysicsWorld.Of(engine).Gravity = new Vector3(5f, -2f, 0f);
        var body = engine.CreateObject("ball").AddComponent<Rigidbody>();
        body.Transform.Position = new Vector3(1, 1, 1);
        // Target and start coincide, so only the gravity term is left: 2 * 2 / 2 = 2 upwards. The
        // sideways pull of 5 must not show up in x.
        body.ImpulseToLandOn(new Vector3(1, 1, 1), 2f);
        Assert.Equal(new Vector3(0, 2f, 0), body.velocity);
    }

    [Fact]
    public void Random_point_inside_stays_in_the_box()
    {
        using var scope = engine.MakeCurrent();
        // The second argument holds half sizes, so x runs from 9 to 11. The zero height makes the
        // box flat, and its points must still count as contained.
        var box = new Bounds(new Vector3(10, 0, -5), new Vector3(1, 0, 3));
        var reachedX = 0f;
        for (var i = 0; i < 500; i++)
        {
            var p = box.GetRandomPointInside();
            Assert.True(box.Contains(p), p.ToString());
            reachedX = MathF.Max(reachedX, MathF.Abs(p.X - 10));
        }

        Assert.True(reachedX > 0.95f);
    }

    [Fact]
    public void RandomPositionRange_disc_keeps_the_height_within_the_largest_scale()
    {
        var range = engine.CreateObject("range").AddComponent<RandomPositionRange>();
        range.Transform.Position = new Vector3(3, 7, -1);
        range.Transform.LocalScale = new Vector3(1, 3, 2);
        var farthest = 0f;
        for (var i = 0; i < 500; i++)
        {
            var p = range.GetPosition();
            Assert.Equal(7f, p.Y);
            var d = Vector3.Distance(p, range.Transform.Position);
            Assert.True(d <= 3.0001f);
            farthest = MathF.Max(farthest, d);
        }

        // The largest scale, 3, sets the radius. A distance above 2 shows that neither the x scale
        // of 1 nor the z scale of 2 limits it.
        Assert.True(farthest > 2f);
    }

    [Fact]
    public void RandomPositionRange_box_spans_its_own_right_and_forward_axes()
    {
        var range = engine.CreateObject("range").AddComponent<RandomPositionRange>();
        range.useBox = true;
        range.Transform.Position = new Vector3(0, 1, 0);
        // The scales are half lengths along the object's own axes: 2 along right, 1 along forward.
        // After the quarter turn these become z within 2 and x within 1, while the vertical scale
        // of 9 must leave the height at 1.
        range.Transform.LocalScale = new Vector3(2, 9, 1);
        range.Transform.Rotation = EngineMath.Euler(0, 90, 0);
        for (var i = 0; i < 300; i++)
        {
            // Turned a quarter about up: its right is world -z and its forward world +x.
            var p = range.GetPosition();
            Assert.Equal(1f, p.Y, 4);
            Assert.InRange(p.X, -1.0001f, 1.0001f);
            Assert.InRange(p.Z, -2.0001f, 2.0001f);
        }
    }
}
