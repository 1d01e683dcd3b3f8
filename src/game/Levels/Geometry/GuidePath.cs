using System.Numerics;
using Tracklayer.Engine.Splines;

namespace Tracklayer.Game.Levels.Geometry;

/// <summary>
/// A level's guide path measured for building around it: the very curve the train rides (the engine's spline through
/// the level's points, in the level's own coordinates), sampled every <see cref="SampleSpacing"/> units with the
/// frame of each sample, and asked how far a point lies from it across the ground.
/// </summary>
public sealed class GuidePath
{
    /// <summary>World units between two samples: fine enough that the chords stand for the curve to a few hundredths.</summary>
    public const float SampleSpacing = 2f;

    /// <summary>Chords per box of the nearest-point search: a point only measures the chords of boxes that could hold the nearest.</summary>
    private const int ChordsPerBox = 8;

    /// <summary>
    /// How far each box reaches past its chords. Rounding moves a measured point by far less, so no chord ever measures
    /// nearer than its box: skipping a box can never skip the nearest chord, nor one as near.
    /// </summary>
    private const float BoxMargin = 0.01f;

    private readonly PathFrame[] frames;

    // The samples across the ground (x, z), and per run of ChordsPerBox chords the box around them (min x, min z, max x, max z).
    private readonly Vector2[] ground;
    private readonly Vector4[] boxes;

    public GuidePath(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var splinePoints = new SplinePoint[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            splinePoints[i] = new SplinePoint(points[i]);
        }

        // A computer of its own, never placed in a scene: only its curve and its measuring are used.
        Spline = new SplineComputer();
        Spline.SetPoints(splinePoints);
        Length = (float)Spline.Length;
        var count = Math.Max(2, (int)MathF.Ceiling(Length / SampleSpacing) + 1);
        frames = new PathFrame[count];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < count; i++)
        {
            var percent = (double)i / (count - 1);
            frames[i] = FrameOf(Spline.Evaluate(percent), (float)(percent * Length));
            var p = frames[i].Position;
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }

        HorizontalMin = min;
        HorizontalMax = max;

        ground = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            ground[i] = new Vector2(frames[i].Position.X, frames[i].Position.Z);
        }

        // Box b holds chords 1 + b * ChordsPerBox to (b + 1) * ChordsPerBox, chord i running from sample i - 1 to sample i.
        boxes = new Vector4[((count - 1) + ChordsPerBox - 1) / ChordsPerBox];
        for (var b = 0; b < boxes.Length; b++)
        {
            var lo = ground[b * ChordsPerBox];
            var hi = lo;
            for (var i = (b * ChordsPerBox) + 1; i <= LastChord(b); i++)
            {
                lo = Vector2.Min(lo, ground[i]);
                hi = Vector2.Max(hi, ground[i]);
            }

            boxes[b] = new Vector4(lo.X - BoxMargin, lo.Y - BoxMargin, hi.X + BoxMargin, hi.Y + BoxMargin);
        }
    }

    /// <summary>The guide curve; its points are the level's, relative to the level's origin.</summary>
    public SplineComputer Spline { get; }

    /// <summary>Arc length in world units.</summary>
    public float Length { get; }

    /// <summary>The samples from start to end, <see cref="SampleSpacing"/> apart or a little less.</summary>
    public ReadOnlySpan<PathFrame> Frames => frames;

    /// <summary>The lowest x and z the path reaches.</summary>
    public Vector2 HorizontalMin { get; }

    public Vector2 HorizontalMax { get; }

    /// <summary>
    /// The frame at <paramref name="distance"/> units along the path. Before the start and past the end the path is
    /// taken on straight along its end directions, so scenery can stand where the camera looks back at the start.
    /// </summary>
    public PathFrame AtDistance(float distance)
    {
        if (distance < 0f)
        {
            var first = frames[0];
            return first with { Position = first.Position + (first.Forward * distance), Distance = distance };
        }

        if (distance > Length)
        {
            var last = frames[^1];
            return last with { Position = last.Position + (last.Forward * (distance - Length)), Distance = distance };
        }

        var percent = Length > 0f ? distance / Length : 0f;
        return FrameOf(Spline.Evaluate(percent), distance);
    }

    public PathFrame AtPercent(double percent) => AtDistance((float)(percent * Length));

    /// <summary>How far <paramref name="point"/> lies from the path across the ground (x and z only), whatever the heights.</summary>
    public float HorizontalDistance(Vector3 point) => MathF.Sqrt(HorizontalDistanceSquared(new Vector2(point.X, point.Z), float.PositiveInfinity, out _));

    /// <summary>The horizontal distance to the path and the frame of the nearest sample.</summary>
    public float HorizontalDistance(Vector3 point, out PathFrame nearest)
    {
        var d = HorizontalDistanceSquared(new Vector2(point.X, point.Z), float.PositiveInfinity, out var index);
        nearest = frames[index];
        return MathF.Sqrt(d);
    }

    /// <summary>
    /// <see cref="HorizontalDistance(Vector3)"/> for a caller that only needs it below <paramref name="reach"/>: the very
    /// same value when it is less than <paramref name="reach"/>; otherwise infinity or that same value. Cheaper, since the
    /// path's far parts are never measured.
    /// </summary>
    public float HorizontalDistanceWithin(Vector3 point, float reach)
    {
        var d = HorizontalDistanceSquared(new Vector2(point.X, point.Z), reach * reach, out _);
        return d == float.PositiveInfinity ? d : MathF.Sqrt(d);
    }

    /// <summary>
    /// The squared distance from <paramref name="q"/> to the nearest chord between samples, and the sample nearest it;
    /// infinity when no chord lies within <paramref name="reachSquared"/>. Of equally near chords the first counts, and
    /// each chord is measured as one pass over all of them would measure it, so the answer is that pass's to the bit.
    /// </summary>
    private float HorizontalDistanceSquared(Vector2 q, float reachSquared, out int nearest)
    {
        // The box nearest the point first, which most often holds the answer; then every other box that could match it.
        var first = 0;
        var firstBound = float.PositiveInfinity;
        for (var b = 0; b < boxes.Length; b++)
        {
            var bound = LowerBound(boxes[b], q);
            if (bound < firstBound)
            {
                firstBound = bound;
                first = b;
            }
        }

        var best = reachSquared;
        var bestChord = int.MaxValue;
        var bestF = 0f;
        if (firstBound <= best)
        {
            Measure(first, q, ref best, ref bestChord, ref bestF);
        }

        for (var b = 0; b < boxes.Length; b++)
        {
            if (b != first && LowerBound(boxes[b], q) <= best)
            {
                Measure(b, q, ref best, ref bestChord, ref bestF);
            }
        }

        if (bestChord == int.MaxValue)
        {
            nearest = 0;
            return float.PositiveInfinity;
        }

        nearest = bestF < 0.5f ? bestChord - 1 : bestChord;
        return best;
    }

    private void Measure(int box, Vector2 q, ref float best, ref int bestChord, ref float bestF)
    {
        var last = LastChord(box);
        for (var i = 1 + (box * ChordsPerBox); i <= last; i++)
        {
            var a = ground[i - 1];
            var ab = ground[i] - a;
            var lengthSquared = ab.LengthSquared();
            var f = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(q - a, ab) / lengthSquared, 0f, 1f) : 0f;
            var d = Vector2.DistanceSquared(q, a + (ab * f));
            if (d < best || (d == best && i < bestChord))
            {
                best = d;
                bestChord = i;
                bestF = f;
            }
        }
    }

    private int LastChord(int box) => Math.Min(frames.Length - 1, (box + 1) * ChordsPerBox);

    /// <summary>The squared distance from <paramref name="q"/> to the box: no chord in it is nearer.</summary>
    private static float LowerBound(Vector4 box, Vector2 q)
    {
        var dx = MathF.Max(MathF.Max(box.X - q.X, q.X - box.Z), 0f);
        var dz = MathF.Max(MathF.Max(box.Y - q.Y, q.Y - box.W), 0f);
        return (dx * dx) + (dz * dz);
    }

    private static PathFrame FrameOf(SplineSample sample, float distance)
    {
        var forward = sample.Forward;
        var flat = new Vector3(forward.Z, 0f, -forward.X);
        var right = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitX;
        var up = Vector3.Normalize(Vector3.Cross(forward, right));
        return new PathFrame(sample.Position, forward, right, up, distance);
    }
}
