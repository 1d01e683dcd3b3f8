using System.Numerics;
using Tracklayer.Engine.Splines;

namespace Tracklayer.Game;

/// <summary>
/// A level's guide path measured for building around it: the very curve the train rides (the engine's spline through
/// the level's points, in the level's own coordinates), sampled every <see cref="SampleSpacing"/> units with the
/// frame of each sample, and asked how far a point lies from it across the ground.
/// </summary>
public sealed class GuidePath
{
    /// <summary>World units between two samples: fine enough that the chords stand for the curve to a few hundredths.</summary>
    public const float SampleSpacing = 2f;

    private readonly PathFrame[] frames;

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
    public float HorizontalDistance(Vector3 point) => MathF.Sqrt(HorizontalDistanceSquared(new Vector2(point.X, point.Z), out _));

    /// <summary>The horizontal distance to the path and the frame of the nearest sample.</summary>
    public float HorizontalDistance(Vector3 point, out PathFrame nearest)
    {
        var d = HorizontalDistanceSquared(new Vector2(point.X, point.Z), out var index);
        nearest = frames[index];
        return MathF.Sqrt(d);
    }

    private float HorizontalDistanceSquared(Vector2 q, out int nearest)
    {
        var best = float.MaxValue;
        nearest = 0;
        var a = new Vector2(frames[0].Position.X, frames[0].Position.Z);
        for (var i = 1; i < frames.Length; i++)
        {
            var b = new Vector2(frames[i].Position.X, frames[i].Position.Z);
            var ab = b - a;
            var lengthSquared = ab.LengthSquared();
            var f = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(q - a, ab) / lengthSquared, 0f, 1f) : 0f;
            var d = Vector2.DistanceSquared(q, a + (ab * f));
            if (d < best)
            {
                best = d;
                nearest = f < 0.5f ? i - 1 : i;
            }

            a = b;
        }

        return best;
    }

    private static PathFrame FrameOf(SplineSample sample, float distance)
    {
        var forward = sample.forward;
        var flat = new Vector3(forward.Z, 0f, -forward.X);
        var right = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitX;
        var up = Vector3.Normalize(Vector3.Cross(forward, right));
        return new PathFrame(sample.position, forward, right, up, distance);
    }
}
