/*
 * Checks how rigid bodies move under gravity, drag, forces and spin by comparing them with closed
 * formulas. Each test makes its bodies with Body in an engine of its own, sets their fields, and
 * calls engine.Step with 0.02 s, so that 50 steps make one second. Velocities and positions are
 * then read straight back from the bodies.
 */
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Physics;

namespace Tracklayer.Engine.Tests.Physics;

public sealed class RigidbodyTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_falling_body_follows_v_equals_g_t_and_a_launch_lands_on_its_target()
    {
        var faller = Body(Vector3.Zero);
        var launched = Body(new Vector3(1, 2, 3));
        var target = new Vector3(6, 2, -4);
        const float T = 1.5f;
        var g = PhysicsWorld.Of(engine).Gravity.Y;
        // Solves target = start + v*T + g*T*T/2 for v. In y the ends are level, so v = 0.5 * 9.81
        // * 2.25 / 1.5 = 7.3575 upwards.
        launched.velocity = new Vector3(target.X - 1, target.Y - 2 - (0.5f * g * T * T), target.Z - 3) / T;

        // 75 steps of 0.02 s are exactly T, so the launched body should be at its target when the
        // loop ends.
        for (var step = 1; step <= 75; step++)
        {
            engine.Step(0.02f);
            var t = step * 0.02f;
            Assert.Equal(-9.81f * t, faller.velocity.Y, 3);
            // The fall must match the exact parabola to three decimals. Moving by the new velocity
            // alone would already be about 0.15 too low after 1.5 s.
            Assert.Equal(-0.5f * 9.81f * t * t, faller.Position.Y, 3);
        }

        Assert.Equal(target.X, launched.Position.X, 3);
        Assert.Equal(target.Y, launched.Position.Y, 3);
        Assert.Equal(target.Z, launched.Position.Z, 3);

        // Gravity is the world's, and settable; a kinematic body ignores it.
        PhysicsWorld.Of(engine).Gravity = new Vector3(0, 0, 2);
        faller.velocity = Vector3.Zero;
        launched.isKinematic = true;
        var held = launched.Position;
        engine.Step(0.02f);
        // One step of 0.02 s under a gravity of 2 adds 0.04.
        Assert.Equal(new Vector3(0, 0, 0.04f), faller.velocity);
        Assert.Equal(held, launched.Position);
    }

    [Fact]
    public void Drag_slows_a_body_by_one_plus_drag_dt_each_step()
    {
        var free = Body(Vector3.Zero, gravity: false);
        var dragged = Body(Vector3.Zero, gravity: false);
        free.velocity = dragged.velocity = new Vector3(10, 0, 0);
        dragged.drag = 1f;

        var last = dragged.velocity.X;
        for (var i = 0; i < 50; i++)
        {
            engine.Step(0.02f);
            Assert.True(dragged.velocity.X < last);
            last = dragged.velocity.X;
        }

        Assert.Equal(10f, free.velocity.X, 4);
        // Each step divides the speed by 1 + 1 * 0.02, so after 50 steps 10 has dropped to about
        // 3.72.
        Assert.Equal(10f / MathF.Pow(1.02f, 50), dragged.velocity.X, 3);
        Assert.True(dragged.Position.X < free.Position.X);
    }

    /// <summary>
    /// With a push of 10, mass 2 and a step of 0.02 s: Force gives 10 / 2 * 0.02 = 0.1,
    /// Acceleration leaves out the mass (0.2), Impulse leaves out the time (5), and VelocityChange
    /// leaves out both (10).
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Forces_apply_at_the_next_fixed_step_by_their_mode(ForceMode mode, float expectedSpeed)
    {
        var body = Body(Vector3.Zero, gravity: false);
        body.mass = 2f;
        body.AddForce(new Vector3(0, 0, 10), mode);
        // AddForce only gathers the push; the velocity stays as it was until a step runs.
        Assert.Equal(Vector3.Zero, body.velocity);

        engine.Step(0.02f);
        Assert.Equal(expectedSpeed, body.velocity.Z, 5);

        // Gathered forces last one step only.
        engine.Step(0.02f);
        Assert.Equal(expectedSpeed, body.velocity.Z, 5);
    }

    [Fact]
    public void Angular_velocity_turns_the_body_in_degrees_per_second()
    {
        var body = Body(Vector3.Zero, gravity: false);
        // Without this, drag could slow the spin and the body would fall short of its quarter
        // turn.
        body.angularDrag = 0f;
        body.angularVelocity = new Vector3(0, 90, 0);
        for (var i = 0; i < 50; i++)
        {
            engine.Step(0.02f);
        }

        // 50 steps at 90 degrees per second make a quarter turn about y, which carries +z onto +x.
        var forward = Vector3.Transform(Vector3.UnitZ, body.Rotation);
        Assert.Equal(1f, forward.X, 3);
        Assert.Equal(0f, forward.Z, 3);
    }

    private Rigidbody Body(Vector3 position, bool gravity = true)
    {
        var o = engine.CreateObject("Body");
        o.Transform.Position = position;
        var body = o.AddComponent<Rigidbody>();
        body.useGravity = gravity;
        return body;
    }
}
