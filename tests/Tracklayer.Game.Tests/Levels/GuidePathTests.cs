using System.Numerics;
using Tracklayer.Game.Levels.Geometry;

namespace Tracklayer.Game.Tests.Levels;

public sealed class GuidePathTests(CommittedLevels committed) : IClassFixture<CommittedLevels>
{
    /// <summary>A path that doubles back over itself: every chord has a twin, so the nearest is never alone.</summary>
    private static readonly Vector3[] DoublingBack =
    [
        new(0f, 10f, 0f), new(0f, 10f, 40f), new(30f, 12f, 70f), new(0f, 14f, 40f), new(0f, 16f, 0f), new(0f, 16f, 0f), new(-20f, 10f, -30f),
    ];

    public static TheoryData<int> Paths => [-1, 0, 1, 2, 3, 4, 5];

    [Theory]
    [MemberData(nameof(Paths))]
    public void The_nearest_point_search_gives_what_measuring_every_chord_gives_to_the_bit(int level)
    {
        var path = level < 0 ? new GuidePath(DoublingBack) : committed.Geometry[level].Path;
        var random = new Random(17 + level);
        var min = path.HorizontalMin - new Vector2(LevelTerrain.Margin);
        var size = path.HorizontalMax - path.HorizontalMin + new Vector2(2f * LevelTerrain.Margin);
        for (var n = 0; n < 4000; n++)
        {
            // Mostly near the path, where the answers are close calls; some anywhere over the ground; some on the samples themselves.
            var p = n % 3 == 0
                ? new Vector3(min.X + (random.NextSingle() * size.X), 0f, min.Y + (random.NextSingle() * size.Y))
                : path.Frames[random.Next(path.Frames.Length)].Position + new Vector3((random.NextSingle() - 0.5f) * (n % 3 == 1 ? 40f : 0.01f), 0f, (random.NextSingle() - 0.5f) * 40f * (n % 3 == 1 ? 1f : 0f));
            var (expected, nearest) = MeasureEveryChord(path, p);

            var d = path.HorizontalDistance(p, out var frame);
            Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(d));
            Assert.Equal(nearest, frame);
            Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(path.HorizontalDistance(p)));

            // Within a reach: the same value below it, and at least the reach when not.
            foreach (var reach in (ReadOnlySpan<float>)[0.5f, 7.5f, expected, 125f])
            {
                var within = path.HorizontalDistanceWithin(p, reach);
                if (expected < reach)
                {
                    Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(within));
                }
                else
                {
                    Assert.True(within >= reach && (within == expected || float.IsPositiveInfinity(within)), $"{within} for {expected} within {reach}");
                }
            }
        }
    }

    /// <summary>The plain search: every chord measured in order, the first of equally near ones kept.</summary>
    private static (float Distance, PathFrame Nearest) MeasureEveryChord(GuidePath path, Vector3 point)
    {
        var frames = path.Frames;
        var q = new Vector2(point.X, point.Z);
        var best = float.MaxValue;
        var nearest = 0;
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

        return (MathF.Sqrt(best), frames[nearest]);
    }
}
