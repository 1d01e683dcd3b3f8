/*
 * Steps a SplineFollower through a real GameEngine and checks where it ends up, which triggers it
 * raises and what it allocates. Most tests build a spline with the Make helper of
 * SplineComputerTests, attach a follower, set its speed and then step the engine, so the expected
 * positions follow from speed times time. xUnit makes a new instance of the class for each test,
 * so the engine field is not shared between them, and Dispose closes it afterwards.
 */
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Splines;
using static Tracklayer.Engine.Tests.Splines.SplineComputerTests;

namespace Tracklayer.Engine.Tests.Splines;

public sealed class SplineFollowerTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    private SplineFollower Follower(SplineComputer spline, float speed)
    {
        var follower = engine.CreateObject("rig").AddComponent<SplineFollower>();
        follower.Spline = spline;
        follower.followSpeed = speed;
        return follower;
    }

    /// <summary>
    /// Rounds the frame count instead of truncating it, because 1/60 has no exact float form and a
    /// quotient just under 120 would lose a frame: Run(2f) makes 120 steps.
    /// </summary>
    private void Run(float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds / Frame); i++)
        {
            engine.Step(Frame);
        }
    }

    [Fact]
    public void Moves_at_constant_speed_along_the_arc_and_carries_its_object_oriented_along_the_path()
    {
        var spline = Make(engine, Circle(10, 8), closed: true);
        var follower = Follower(spline, 5f);

        // Assigning the spline put the object at the start at once.
        AssertClose(new Vector3(10, 0, 0), follower.Transform.Position, 1e-3f);

        Run(2f);
        // 5 units a second for 2 seconds is 10 units of arc; the 0.1 slack is a little more than
        // one frame's travel, 5/60 or about 0.083.
        Assert.Equal(10, spline.CalculateLength(0, follower.GetPercent()), 0.1);
        var sample = follower.Result;
        AssertClose(sample.Position, follower.Transform.Position, 1e-4f);
        AssertClose(sample.Forward, follower.Transform.Forward, 1e-4f);
        AssertClose(Vector3.UnitY, follower.Transform.Up, 1e-4f);

        // Held still: no movement while follow is off, however long.
        follower.follow = false;
        var held = follower.GetPercent();
        Run(1f);
        Assert.Equal(held, follower.GetPercent());

        // A closed spline runs round and round.
        follower.follow = true;
        // One spline length a second makes 1.5 seconds a lap and a half, and the modulo below
        // drops the full lap: a follower held at 0.16 ends at 0.66.
        follower.followSpeed = (float)spline.Length;
        Run(1.5f);
        Assert.Equal((held + 0.5) % 1.0, follower.GetPercent(), 0.01);
    }

    /// <summary>
    /// NaN has its own row because it fails every ordered comparison, so a guard such as value &lt;
    /// 0 would let it through.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(4.5f, 4.5f)]
    public void FollowSpeed_reads_back_what_was_written_but_never_below_zero(float written, float read)
    {
        var follower = engine.CreateObject("rig").AddComponent<SplineFollower>();
        follower.followSpeed = written;
        Assert.Equal(read, follower.followSpeed);
    }

    [Fact]
    public void Stops_at_the_end_of_an_open_spline_and_says_so_once()
    {
        var spline = Make(engine, [new(Vector3.Zero), new(new Vector3(0, 0, 10))]);
        var follower = Follower(spline, 4f);
        var ends = 0;
        follower.onEndReached.AddCall(() => ends++);

        Run(2f);
        Assert.False(follower.IsAtEnd);
        Assert.Equal(0.8, follower.GetPercent(), 0.01);

        Run(2f);
        Assert.True(follower.IsAtEnd);
        // Another 2 seconds at 4 units a second would reach 16 of 10 units, so the position must
        // clamp to exactly 1, and the frames spent waiting there must not raise the event again.
        Assert.Equal(1, follower.GetPercent());
        Assert.Equal(1, ends);
        AssertClose(new Vector3(0, 0, 10), follower.Transform.Position, 1e-4f);

        // Moved back by hand, it sets off again and arrives a second time.
        follower.SetPercent(0.9);
        Run(1f);
        Assert.Equal(2, ends);

        // Given a spline again, it starts over at its beginning.
        follower.Spline = spline;
        // This is the same spline object as before, so the setter has to restart the follower even
        // when the value does not change.
        Assert.Equal(0, follower.GetPercent());
        Assert.False(follower.IsAtEnd);
        AssertClose(Vector3.Zero, follower.Transform.Position, 1e-4f);
    }

    [Fact]
    public void Triggers_fire_once_per_forward_pass_in_position_order()
    {
        var spline = Make(engine, [new(Vector3.Zero), new(new Vector3(0, 0, 100))]);
        var fired = new List<string>();
        // C is added before A and B, so raising triggers in the order they were added would fail
        // the check below.
        foreach (var (position, name) in new[] { (0.5, "C"), (0.1, "A"), (0.12, "B"), (1.0, "End") })
        {
            spline.AddTrigger(position, name).onCross.AddCall(() => fired.Add(name));
        }

        spline.AddTrigger(0.3, "Off").enabled = false;
        var follower = Follower(spline, 30f);

        // At 30 u/s the second frame runs from 6 to 15 units: it passes A (10) and B (12), raised in that order.
        engine.Step(0.2f);
        engine.Step(0.3f);
        Assert.Equal(["A", "B"], fired);

        // Standing on a trigger's position does not raise it again.
        follower.SetPercent(0.5);
        fired.Clear();
        follower.followSpeed = 0;
        Run(0.5f);
        follower.followSpeed = 30;
        follower.direction = SplineDirection.Backward;
        // Half a second backward covers 15 units, from C at 50 down to 35, so leaving C in reverse
        // must stay silent too.
        Run(0.5f);
        Assert.Empty(fired);

        // Going forward again past C raises it once; driving to the end raises End once.
        follower.direction = SplineDirection.Forward;
        Run(3f);
        Assert.Equal(["C", "End"], fired);
        Run(1f);
        Assert.Equal(["C", "End"], fired);
    }

    [Fact]
    public void A_trigger_on_a_closed_spline_fires_again_each_lap()
    {
        var spline = Make(engine, Circle(10, 8), closed: true);
        var laps = 0;
        spline.AddTrigger(0.05, "lap").onCross.AddCall(() => laps++);
        var follower = Follower(spline, (float)spline.Length);

        Run(3.5f);
        // One lap a second for 3.5 seconds passes the trigger at 0.05, 1.05, 2.05 and 3.05 laps.
        Assert.Equal(4, laps);
    }

    [Fact]
    public void A_follower_and_an_animator_allocate_nothing_per_frame_in_steady_state()
    {
        var spline = Make(engine, Circle(50, 16), closed: true);
        spline.AddTrigger(0.5, "half").onCross.AddCall(() => { });
        var follower = Follower(spline, 20f);
        var rider = Animation.AnimatorTests.Rider(engine, follower.Transform);

        for (var i = 0; i < 120; i++)
        {
            engine.Step(Frame);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1200; i++)
        {
            engine.Step(Frame);
        }

        // Read before the assertions, whose own work could allocate; the two checks that follow
        // make sure zero was not reached because nothing moved.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(rider.Steps > 1200 && rider.Animator.CurrentStateName != "", "the rider was animated");
        Assert.True(follower.GetPercent() > 0, "the follower moved");
        Assert.Equal(0, allocated);
    }
}
