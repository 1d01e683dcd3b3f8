/*
 * Checks how the coaster turns the path of its rear point into samples and the samples into
 * skinned rail segments. Tests drive a TestRide with joystick pushes or events, then compare the
 * coaster's positions list with the joints and vertices of the segments found in the scene. The
 * samples are the reference throughout: spacing and progress are checked on them first, then the
 * hand-over from one segment to the next, then the finished rail's shape. Samples are taken only
 * while the train moves, so a test that needs rail must start the level.
 */
using System.Numerics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Ride;
using Tracklayer.Game.Ride.Art;
using Tracklayer.Game.Tests;

namespace Tracklayer.Game.Tests.Ride;

public sealed class RailLayingTests
{
    /// <summary>
    /// Gathers the segments from the scene's root objects in the active scene, inactive ones
    /// included, so that a segment counts whether or not it is shown.
    /// </summary>
    private static List<JointController> Segments(TestRide ride)
    {
        var found = new List<JointController>();
        foreach (var root in ride.Engine.Scenes.ActiveScene.RootObjects)
        {
            // The fixed lead-in under the standing train is not rail the coaster laid.
            if (root.Name != RailEnds.LeadInName)
            {
                root.CollectInChildren(found, includeInactive: true);
            }
        }

        return found;
    }

    [Fact]
    public void Samples_lie_a_little_more_than_the_position_distance_apart_and_each_publishes_the_progress()
    {
        using var ride = new TestRide().Start();
        using var rideCurrent = ride.Engine.MakeCurrent();
        var c = ride.Coaster;
        var progress = TestRide.Record<GameEvents.UpdateProgress>();
        var before = c.positions.Count;
        for (var i = 0; i < 240; i++)
        {
            // Diving gathers speed while the sine swings the cart sideways, so the spacing is
            // checked on a curving path at changing speed.
            ride.Push(new Vector2(MathF.Sin(i * 0.05f), -1f));
        }

        var positions = c.positions;
        Assert.True(positions.Count - before >= 10);
        // Both counts start at the same moment, so this holds only if each new sample publishes
        // exactly one progress event.
        Assert.Equal(positions.Count - before, progress.Count);
        var length = 0f;
        for (var i = 1; i < positions.Count; i++)
        {
            var gap = Vector3.Distance(positions[i - 1], positions[i]);
            // Samples fall on whole frames, so a gap overshoots the distance by part of a frame's
            // travel: at 15 units a second a frame covers 0.25, within the 0.3 allowed.
            Assert.InRange(gap, c.positionDistance, c.positionDistance + 0.3f);
            length += gap;
        }

        Assert.Equal(length, c.lengthTravelled, 1e-3f);
        Assert.Equal(c.lengthTravelled / c.splineLength, progress[^1].value, 1e-5f);
        Assert.All(progress, p => Assert.Equal(c.cutoffPointValue, p.maxValue));
        Assert.Equal(positions.Count, c.upDirections.Count);
    }

    [Fact]
    public void Segments_hand_over_at_the_n_plus_first_sample_and_overlap_by_one_interval()
    {
        using var ride = new TestRide().Init();
        using var rideCurrent = ride.Engine.MakeCurrent();
        var c = ride.Coaster;
        var n = RailSegmentTemplate.JointCount;
        var first = c.jc!;
        Assert.Single(Segments(ride));
        // Before the first sample the whole segment is collapsed onto the rear point, so unplaced
        // joints show no stray rail.
        Assert.All(first.joints, j => Near(c.positions[0], j.Position));

        GameEvents.Publish(new GameEvents.LevelStart(0));
        var handOvers = new List<int>();
        var previous = first;
        while (handOvers.Count < 3)
        {
            ride.Push(new Vector2(0.4f, -1f));
            if (c.jc != previous)
            {
                // Samples count from 1; positions[0] is the rear point at Init.
                var sample = c.positions.Count - 1;
                handOvers.Add(sample);
                // The old segment ends on the newest sample and the new one begins on the sample
                // before it, so both cover that last interval and no gap can open. With n = 4, the
                // old one ends on sample 5 and the new one starts on sample 4.
                Near(c.positions[^1], previous.joints[^1].Position);
                Near(c.positions[^2], c.jc!.joints[0].Position);
                // The new segment's joints wait collapsed on its starting sample, and index 1 is
                // the next to be placed since joint 0 is already there.
                Assert.All(c.jc.joints, j => Near(c.positions[^2], j.Position));
                Assert.Equal(1, c.jointIndex);
                previous = c.jc;
            }
        }

        // A hand-over comes every n samples after the first: for n = 4, at samples 5, 9 and 13.
        Assert.Equal([n + 1, (2 * n) + 1, (3 * n) + 1], handOvers);

        // The first segment holds samples 1 to n - 1 and then the (n + 1)-th on its last joint.
        for (var k = 0; k < n - 1; k++)
        {
            Near(c.positions[k + 1], first.joints[k].Position);
        }

        // Three hand-overs plus the segment made at Init.
        Assert.Equal(4, Segments(ride).Count);
    }

    [Fact]
    public void No_sample_is_taken_while_the_rear_point_stands_still()
    {
        using var ride = new TestRide().Init();
        using var rideCurrent = ride.Engine.MakeCurrent();
        var progress = TestRide.Record<GameEvents.UpdateProgress>();
        // The level is not started, so time passes without movement; the one position left is the
        // rear point stored at Init.
        ride.StepSeconds(2f);
        Assert.Empty(progress);
        Assert.Single(ride.Coaster.positions);
    }

    [Fact]
    public void The_laid_rail_follows_the_samples_through_a_loop()
    {
        using var ride = new TestRide().Start();
        using var rideCurrent = ride.Engine.MakeCurrent();
        GameEvents.Publish(new GameEvents.DoLoop());
        // Five seconds take in the 2.5 s swing and what follows it, so the samples cover both the
        // climb and the way down.
        ride.StepSeconds(5f);
        var c = ride.Coaster;
        var positions = c.positions;

        // Round the pivot: the samples reach well above the guide path and come back.
        var top = positions.Max(p => p.Y);
        // The top of a loop lies two radii above its foot; one unit is left as tolerance.
        Assert.True(top > positions[0].Y + (2f * CoasterRig.LoopRadius) - 1f, $"top {top}");

        // Every rail vertex lies within the rail's half-width of the polyline through the samples.
        var reach = (RailSegmentTemplate.Gauge * 0.5f) + RailSegmentTemplate.RailRadius + 0.3f;
        foreach (var segment in Segments(ride))
        {
            var skin = segment.GetComponent<SkinnedMeshRenderer>()!;
            var vertices = new Vector3[skin.SharedMesh!.VertexCount];
            // Skinning gives the vertices as the joints now pose them, whereas the shared mesh
            // alone would hold only its rest shape.
            skin.SkinInto(vertices, default);
            foreach (var v in vertices)
            {
                Assert.True(DistanceToPolyline(v, positions) < reach, $"vertex {v} strays from the samples");
            }
        }
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Smallest distance from p to the line through the samples, with t clamped so the ends count
    /// as points and repeated samples taking t = 0. A list with one sample gives float.MaxValue, so
    /// the caller's limit fails rather than passing unchecked.
    /// </summary>
    private static float DistanceToPolyline(Vector3 p, List<Vector3> line)
    {
        var best = float.MaxValue;
        for (var i = 1; i < line.Count; i++)
        {
            var a = line[i - 1];
            var ab = line[i] - a;
            var t = ab.LengthSquared() > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector3.Distance(p, a + (ab * t)));
        }

        return best;
    }
}
