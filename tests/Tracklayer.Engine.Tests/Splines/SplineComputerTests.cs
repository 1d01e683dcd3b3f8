/*
 * Checks a spline component by geometry that can be worked out by hand: circles, straight lines
 * and a few bent paths. Positions on the curve are percents from 0 to 1 of its arc length, and
 * Evaluate, Project, Travel and CalculateLength all share that measure. Circle makes the points
 * and Make puts them on a new component, open or closed. Tolerances are loose where the curve only
 * approximates a circle and tight on straight lines.
 */
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Splines;

namespace Tracklayer.Engine.Tests.Splines;

public sealed class SplineComputerTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Points spaced evenly in the XZ plane. The last stops one step short of the first, so the
    /// final arc exists only when the spline is closed.
    /// </summary>
    internal static SplinePoint[] Circle(float radius, int count) =>
        [.. Enumerable.Range(0, count).Select(i =>
        {
            var a = 2 * MathF.PI * i / count;
            return new SplinePoint(new Vector3(radius * MathF.Cos(a), 0, radius * MathF.Sin(a)));
        })];

    internal static SplineComputer Make(GameEngine engine, SplinePoint[] points, bool closed = false)
    {
        var spline = engine.CreateObject("spline").AddComponent<SplineComputer>();
        spline.closed = closed;
        spline.SetPoints(points);
        return spline;
    }

    [Fact]
    public void A_closed_circle_through_eight_points_measures_its_circumference()
    {
        var spline = Make(engine, Circle(10, 8), closed: true);

        // The circumference is about 62.83 and the tolerance 1 percent of it, about 0.63, since a
        // curve through eight points only comes near a true circle.
        Assert.Equal(2 * Math.PI * 10, spline.CalculateLength(), 2 * Math.PI * 10 * 0.01);
        Assert.Equal(spline.CalculateLength() / 2, spline.CalculateLength(0.25, 0.75), 1e-3);
        // The order of the two ends does not matter: the length between them is the same and not
        // negative.
        Assert.Equal(spline.CalculateLength(0.25, 0.75), spline.CalculateLength(0.75, 0.25));

        // The curve stays on the circle between the points and is level, tangent to it, with world up.
        for (var p = 0.0; p < 1.0; p += 0.05)
        {
            var s = spline.Evaluate(p);
            Assert.Equal(10, s.Position.Length(), 0.1);
            // The circle is centred on the origin, so the position is also the radius, and a
            // tangent must be at right angles to it.
            Assert.Equal(0, Vector3.Dot(Vector3.Normalize(s.Position), s.Forward), 0.05);
            Assert.Equal(1, s.Up.Y, 1e-4);
        }

        // Opened, the same points lose the closing segment: 7 of the 8 arcs.
        spline.closed = false;
        Assert.Equal(2 * Math.PI * 10 * 7 / 8, spline.CalculateLength(), 2 * Math.PI * 10 * 0.01);
    }

    [Fact]
    public void Percent_is_a_fraction_of_the_arc_length_and_the_curve_passes_through_its_points()
    {
        // Unevenly spaced points on a straight line: percent must still be proportional to distance.
        var spline = Make(engine, [new(new Vector3(0, 0, 0)), new(new Vector3(0, 0, 1)), new(new Vector3(0, 0, 10))]);

        Assert.Equal(10, spline.CalculateLength(), 1e-4);
        // Measured by distance, half of 10 is z = 5. A percent spread evenly over the segments
        // would give the middle point, z = 1.
        AssertClose(new Vector3(0, 0, 5), spline.Evaluate(0.5).Position, 1e-3f);
        AssertClose(new Vector3(0, 0, 1), spline.Evaluate(0.1).Position, 1e-3f);
        AssertClose(Vector3.UnitZ, spline.Evaluate(0.7).Forward, 1e-4f);

        // A curved path: each control point is on the curve, at the percent of its arc length.
        var bent = Make(engine, [new(Vector3.Zero), new(new Vector3(5, 0, 5)), new(new Vector3(0, 3, 12)), new(new Vector3(-4, 1, 20))]);
        foreach (var point in bent.GetPoints())
        {
            var nearest = bent.Project(point.Position);
            AssertClose(point.Position, nearest.Position, 0.02f);
        }

        // Points beyond an end project onto that end, so the percent is exactly 0 or 1 and needs
        // no tolerance.
        Assert.Equal(0, bent.Project(new Vector3(-1, -1, -1)).Percent);
        Assert.Equal(1, bent.Project(new Vector3(-4, 1, 40)).Percent);
    }

    [Fact]
    public void Travel_stops_at_the_ends_of_an_open_spline_and_wraps_a_closed_one()
    {
        var line = Make(engine, [new(Vector3.Zero), new(new Vector3(0, 0, 10))]);
        // The line is 10 long, so 1 unit is 0.1 of it: 0.25 becomes 0.35 forward and 0.15
        // backward.
        Assert.Equal(0.35, line.Travel(0.25, 1f), 1e-6);
        Assert.Equal(0.15, line.Travel(0.25, 1f, SplineDirection.Backward), 1e-6);
        // Only 0.5 units remain ahead, so a move of 3 is cut off at the end.
        Assert.Equal(1, line.Travel(0.95, 3f));
        Assert.Equal(0, line.Travel(0.05, 3f, SplineDirection.Backward));

        var loop = Make(engine, Circle(10, 8), closed: true);
        var quarter = loop.CalculateLength() / 4;
        // A quarter is 0.25: 0.9 + 0.25 = 1.15 wraps to 0.15, and 0.1 - 0.25 = -0.15 wraps to
        // 0.85.
        Assert.Equal(0.15, loop.Travel(0.9, quarter), 1e-6);
        Assert.Equal(0.85, loop.Travel(0.1, quarter, SplineDirection.Backward), 1e-6);
    }

    [Fact]
    public void Up_follows_the_point_normals_at_right_angles_to_the_path()
    {
        // Halfway between Y and X, so the normals turn by 45 degrees on each of the two segments.
        var tilted = Vector3.Normalize(new Vector3(1, 1, 0));
        var spline = Make(engine, [new(Vector3.Zero, Vector3.UnitY), new(new Vector3(0, 0, 10), tilted), new(new Vector3(0, 0, 20), Vector3.UnitX)]);

        AssertClose(Vector3.UnitY, spline.Evaluate(0).Up, 1e-4f);
        AssertClose(tilted, spline.Evaluate(0.5).Up, 1e-3f);
        AssertClose(Vector3.UnitX, spline.Evaluate(1).Up, 1e-4f);
        var mid = spline.Evaluate(0.3);
        Assert.Equal(0, Vector3.Dot(mid.Up, mid.Forward), 1e-4);
        // The rotation must agree with the vectors: it carries +Z to Forward and +Y to Up.
        AssertClose(mid.Forward, Vector3.Transform(Vector3.UnitZ, mid.Rotation), 1e-4f);
        AssertClose(mid.Up, Vector3.Transform(Vector3.UnitY, mid.Rotation), 1e-4f);

        // Points replaced: the table is rebuilt and the copy handed out is not the spline's own.
        var copy = spline.GetPoints();
        copy[2] = new SplinePoint(new Vector3(0, 0, 40));
        // Still 20 although the copy now ends at z = 40; the change counts only once SetPoints
        // hands it back.
        Assert.Equal(20, spline.CalculateLength(), 1e-3);
        spline.SetPoints(copy);
        Assert.Equal(40, spline.CalculateLength(), 1e-3);
    }

    [Fact]
    public void Too_few_points_give_a_spline_of_no_length()
    {
        var empty = Make(engine, []);
        Assert.Equal(0, empty.CalculateLength());
        Assert.Equal(Vector3.Zero, empty.Evaluate(0.5).Position);

        var single = Make(engine, [new(new Vector3(1, 2, 3))]);
        Assert.Equal(0, single.CalculateLength());
        Assert.Equal(new Vector3(1, 2, 3), single.Evaluate(0.7).Position);
        // With no length to divide by, Travel returns the starting percent unchanged.
        Assert.Equal(0.4, single.Travel(0.4, 5f));
    }

    /// <summary>
    /// Compares by distance, so the tolerance bounds the whole offset and not each axis by itself.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
