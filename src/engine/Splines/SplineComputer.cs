using System.Numerics;
using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.Splines;

/// <summary>
/// A smooth curve through world-space control points, measured by arc length.
/// <para>
/// The curve is a centripetal Catmull-Rom spline (alpha 0.5): it passes through every point, and unlike the uniform
/// kind it makes no cusps or little loops where the points of a guide path are unevenly spaced. An open spline gets
/// mirrored phantom points at both ends, so it starts and ends heading straight at its neighbour.
/// </para>
/// <para>
/// Every position on the spline ("percent", 0 to 1) is a fraction of its arc length, not of its control points:
/// percent 0.5 is halfway along the track, a trigger at 0.92 sits at 92 % of the length, and moving at constant
/// speed is a constant change of percent. A table of chord lengths (<see cref="SamplesPerSegment"/> per segment)
/// maps arc length to the curve parameter; it is rebuilt whenever the points or <see cref="closed"/> change.
/// </para>
/// The points are world coordinates: moving the computer's own object does not move the spline.
/// </summary>
public sealed class SplineComputer : Component
{
    /// <summary>Chords per segment in the arc-length table; the chord sum is within 1e-4 of the arc on any sane turn.</summary>
    public const int SamplesPerSegment = 32;

    private const float KnotEpsilon = 1e-6f;

    /// <summary>Whether the curve runs on from the last point back to the first.</summary>
    public bool closed;

    /// <summary>The track events on this spline, raised by followers that pass them going forward.</summary>
    public readonly List<SplineTrigger> triggers = [];

    private SplinePoint[] points = [];
    private Segment[] segments = [];

    // Table entry j lies at curve parameter j / SamplesPerSegment (in segments); lengths are cumulative from the start.
    private double[] lengths = [0d];
    private Vector3[] tablePositions = [Vector3.Zero];
    private double totalLength;
    private bool builtClosed;
    private bool dirty = true;
    private int version;

    public int PointCount => points.Length;

    /// <summary>Counts rebuilds of the curve; a follower re-places itself when it sees a new one.</summary>
    public int Version
    {
        get
        {
            EnsureBuilt();
            return version;
        }
    }

    /// <summary>The whole arc length in world units.</summary>
    public double Length
    {
        get
        {
            EnsureBuilt();
            return totalLength;
        }
    }

    /// <summary>A copy of the control points, in world space.</summary>
    public SplinePoint[] GetPoints() => (SplinePoint[])points.Clone();

    public SplinePoint GetPoint(int index) => points[index];

    /// <summary>Replaces every control point (world space) and rebuilds the curve and its length table.</summary>
    public void SetPoints(SplinePoint[] newPoints)
    {
        ArgumentNullException.ThrowIfNull(newPoints);
        points = (SplinePoint[])newPoints.Clone();
        dirty = true;
    }

    /// <summary>Moves one control point; the curve is rebuilt at the next query.</summary>
    public void SetPoint(int index, SplinePoint point)
    {
        points[index] = point;
        dirty = true;
    }

    /// <summary>Adds a trigger at <paramref name="position"/> (fraction of the arc length) and returns it for wiring.</summary>
    public SplineTrigger AddTrigger(double position, string name = "")
    {
        var trigger = new SplineTrigger(position, name);
        triggers.Add(trigger);
        return trigger;
    }

    /// <summary>Arc length in world units between two positions (fractions of the length, clamped to 0..1), in either order.</summary>
    public float CalculateLength(double from = 0d, double to = 1d)
    {
        EnsureBuilt();
        return (float)(Math.Abs(Clamp01(to) - Clamp01(from)) * totalLength);
    }

    /// <summary>The spline at <paramref name="percent"/> of its arc length (clamped to 0..1).</summary>
    public SplineSample Evaluate(double percent)
    {
        EnsureBuilt();
        percent = Clamp01(percent);
        if (segments.Length == 0)
        {
            var only = points.Length == 1 ? points[0] : new SplinePoint(Vector3.Zero);
            return new SplineSample(only.Position, Vector3.UnitZ, UpOrWorld(only.Normal), percent, only.Size);
        }

        var (segment, s) = Locate(percent * totalLength);
        return Sample(segment, s, percent);
    }

    public Vector3 EvaluatePosition(double percent) => Evaluate(percent).Position;

    /// <summary>
    /// The position reached by moving <paramref name="distance"/> world units along the arc from
    /// <paramref name="start"/>. An open spline stops at its ends; a closed one wraps around.
    /// </summary>
    public double Travel(double start, float distance, SplineDirection direction = SplineDirection.Forward)
    {
        EnsureBuilt();
        if (totalLength <= 0d)
        {
            return Clamp01(start);
        }

        var at = (Clamp01(start) * totalLength) + ((int)direction * (double)distance);
        if (closed)
        {
            at %= totalLength;
            if (at < 0d)
            {
                at += totalLength;
            }

            return at / totalLength;
        }

        return Clamp01(at / totalLength);
    }

    /// <summary>The point of the spline nearest to <paramref name="point"/>, found on the length table's chords.</summary>
    public SplineSample Project(Vector3 point)
    {
        EnsureBuilt();
        if (segments.Length == 0 || totalLength <= 0d)
        {
            return Evaluate(0d);
        }

        var best = double.MaxValue;
        var bestAt = 0d;
        for (var j = 0; j + 1 < tablePositions.Length; j++)
        {
            var a = tablePositions[j];
            var ab = tablePositions[j + 1] - a;
            var lengthSquared = ab.LengthSquared();
            var f = lengthSquared > 0f ? Math.Clamp(Vector3.Dot(point - a, ab) / lengthSquared, 0f, 1f) : 0f;
            var distanceSquared = Vector3.DistanceSquared(point, a + (ab * f));
            if (distanceSquared < best)
            {
                best = distanceSquared;
                bestAt = lengths[j] + ((lengths[j + 1] - lengths[j]) * f);
            }
        }

        return Evaluate(bestAt / totalLength);
    }

    /// <summary>
    /// Raises, in position order, every enabled trigger passed going forward from <paramref name="from"/> to
    /// <paramref name="to"/>: those with from &lt; position &lt;= to. Standing still (from == to) raises nothing.
    /// </summary>
    public void RaiseTriggers(double from, double to)
    {
        if (!(to > from))
        {
            return;
        }

        // Few triggers per spline: pick the next in (position, index) order each round instead of sorting a copy.
        var lastPosition = double.NegativeInfinity;
        var lastIndex = -1;
        while (true)
        {
            var next = -1;
            var nextPosition = 0d;
            for (var i = 0; i < triggers.Count; i++)
            {
                var trigger = triggers[i];
                if (trigger is null || !trigger.enabled)
                {
                    continue;
                }

                var p = trigger.position;
                if (!(from < p && p <= to) || p < lastPosition || (p == lastPosition && i <= lastIndex))
                {
                    continue;
                }

                if (next < 0 || p < nextPosition)
                {
                    next = i;
                    nextPosition = p;
                }
            }

            if (next < 0)
            {
                return;
            }

            lastPosition = nextPosition;
            lastIndex = next;
            triggers[next].onCross.Invoke();
        }
    }

    private void EnsureBuilt()
    {
        if (dirty || builtClosed != closed)
        {
            Rebuild();
        }
    }

    private void Rebuild()
    {
        dirty = false;
        builtClosed = closed;
        version++;

        var n = points.Length;
        var count = n < 2 ? 0 : closed ? n : n - 1;
        segments = new Segment[count];
        for (var i = 0; i < count; i++)
        {
            segments[i] = BuildSegment(i);
        }

        var entries = (count * SamplesPerSegment) + 1;
        lengths = new double[entries];
        tablePositions = new Vector3[entries];
        tablePositions[0] = n > 0 ? points[0].Position : Vector3.Zero;
        var total = 0d;
        for (var i = 0; i < count; i++)
        {
            for (var k = 1; k <= SamplesPerSegment; k++)
            {
                var j = (i * SamplesPerSegment) + k;
                tablePositions[j] = segments[i].Position((float)k / SamplesPerSegment);
                total += Vector3.Distance(tablePositions[j - 1], tablePositions[j]);
                lengths[j] = total;
            }
        }

        totalLength = total;
    }

    private Segment BuildSegment(int i)
    {
        var n = points.Length;
        var p1 = points[i].Position;
        var p2 = points[(i + 1) % n].Position;
        Vector3 p0;
        Vector3 p3;
        if (closed)
        {
            p0 = points[(i - 1 + n) % n].Position;
            p3 = points[(i + 2) % n].Position;
        }
        else
        {
            p0 = i > 0 ? points[i - 1].Position : (2f * p1) - p2;
            p3 = i + 2 < n ? points[i + 2].Position : (2f * p2) - p1;
        }

        // Centripetal knot intervals (square roots of the chord lengths), turned into the Hermite tangents of the
        // segment from p1 to p2 on a unit parameter.
        var t01 = MathF.Max(MathF.Sqrt(Vector3.Distance(p0, p1)), KnotEpsilon);
        var t12 = MathF.Max(MathF.Sqrt(Vector3.Distance(p1, p2)), KnotEpsilon);
        var t23 = MathF.Max(MathF.Sqrt(Vector3.Distance(p2, p3)), KnotEpsilon);
        var m1 = (p2 - p1) + (t12 * (((p1 - p0) / t01) - ((p2 - p0) / (t01 + t12))));
        var m2 = (p2 - p1) + (t12 * (((p3 - p2) / t23) - ((p3 - p1) / (t12 + t23))));

        var start = points[i];
        var end = points[(i + 1) % n];
        return new Segment(
            (2f * p1) - (2f * p2) + m1 + m2,
            (-3f * p1) + (3f * p2) - (2f * m1) - m2,
            m1,
            p1,
            UpOrWorld(start.Normal),
            UpOrWorld(end.Normal),
            start.Size,
            end.Size);
    }

    private (int Segment, float S) Locate(double distance)
    {
        // The last entry at or below the distance, then linear between it and the next one.
        var lo = 0;
        var hi = lengths.Length - 1;
        if (distance >= lengths[hi])
        {
            return (segments.Length - 1, 1f);
        }

        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (lengths[mid] <= distance)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var span = lengths[hi] - lengths[lo];
        var f = span > 0d ? (distance - lengths[lo]) / span : 0d;
        var segment = lo / SamplesPerSegment;
        var s = (float)(((lo % SamplesPerSegment) + f) / SamplesPerSegment);
        return (segment, s);
    }

    private SplineSample Sample(int index, float s, double percent)
    {
        ref readonly var segment = ref segments[index];
        var position = segment.Position(s);
        var tangent = segment.Derivative(s);
        if (tangent.LengthSquared() < 1e-12f)
        {
            tangent = segment.Position(MathF.Min(s + 1e-3f, 1f)) - segment.Position(MathF.Max(s - 1e-3f, 0f));
        }

        var forward = tangent.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(tangent);
        var up = Orthogonal(Vector3.Lerp(segment.Up0, segment.Up1, s), forward);
        var size = segment.Size0 + ((segment.Size1 - segment.Size0) * s);
        return new SplineSample(position, forward, up, percent, size);
    }

    private static Vector3 Orthogonal(Vector3 up, Vector3 forward)
    {
        var projected = up - (Vector3.Dot(up, forward) * forward);
        if (projected.LengthSquared() > 1e-8f)
        {
            return Vector3.Normalize(projected);
        }

        // The path runs along its own up here (straight up or down): any right angle will do, so take one that
        // leans on world forward, or on world up if the path is along z.
        var hint = MathF.Abs(forward.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitY;
        return Vector3.Normalize(hint - (Vector3.Dot(hint, forward) * forward));
    }

    private static Vector3 UpOrWorld(Vector3 normal) =>
        normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;

    private static double Clamp01(double value) => value < 0d ? 0d : value > 1d ? 1d : double.IsNaN(value) ? 0d : value;

    /// <summary>One cubic piece a s^3 + b s^2 + c s + d, s in [0, 1], with the ends' up vectors and sizes.</summary>
    private readonly record struct Segment(Vector3 A, Vector3 B, Vector3 C, Vector3 D, Vector3 Up0, Vector3 Up1, float Size0, float Size1)
    {
        public Vector3 Position(float s) => (((((A * s) + B) * s) + C) * s) + D;

        public Vector3 Derivative(float s) => (((3f * A * s) + (2f * B)) * s) + C;
    }
}
