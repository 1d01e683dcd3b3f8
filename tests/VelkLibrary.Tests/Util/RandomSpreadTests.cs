using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;

namespace VelkLibrary.Tests.Util;

/// <summary>
/// Where random points fall, over many draws: a region's every part gets its share, so points pushed into one corner,
/// onto the rim or into the middle show. The bounds are several standard deviations wide for the draw counts used.
/// </summary>
public sealed class RandomSpreadTests : IDisposable
{
    private const int Draws = 4000;

    private readonly GameEngine engine = new(seed: 23);

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Points_in_a_box_fill_its_eight_corners_alike_and_reach_its_faces()
    {
        using var scope = engine.MakeCurrent();
        var box = new Bounds(new Vector3(10f, -2f, 5f), new Vector3(4f, 2f, 6f));
        var octants = new int[8];
        var reach = Vector3.Zero;
        for (var i = 0; i < Draws; i++)
        {
            var d = box.GetRandomPointInside() - box.Center;
            octants[(d.X > 0 ? 1 : 0) + (d.Y > 0 ? 2 : 0) + (d.Z > 0 ? 4 : 0)]++;
            reach = Vector3.Max(reach, Vector3.Abs(d) / box.Extents);
        }

        Assert.All(octants, n => Assert.InRange(n, Draws / 8 * 0.8, Draws / 8 * 1.2));
        Assert.True(reach.X > 0.99f && reach.Y > 0.99f && reach.Z > 0.99f, reach.ToString());
    }

    [Fact]
    public void Points_in_a_disc_fill_its_quarters_alike_and_crowd_its_middle_as_a_flattened_ball_does()
    {
        var range = engine.CreateObject("range").AddComponent<RandomPositionRange>();
        range.Transform.Position = new Vector3(3f, 7f, -1f);
        range.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var quarters = new int[4];
        var inner = 0;
        for (var i = 0; i < Draws; i++)
        {
            var d = range.GetPosition() - range.Transform.Position;
            quarters[(d.X > 0 ? 1 : 0) + (d.Z > 0 ? 2 : 0)]++;
            if (new Vector2(d.X, d.Z).Length() < 1f)
            {
                inner++;
            }
        }

        Assert.All(quarters, n => Assert.InRange(n, Draws / 4 * 0.85, Draws / 4 * 1.15));

        // A ball seen from above puts 1 - 0.75^1.5 = 35 % of its points inside half the radius; a flat disc 25 %.
        Assert.InRange(inner / (double)Draws, 0.31, 0.39);
    }

    [Fact]
    public void Points_in_a_turned_box_fill_its_four_quarters_alike()
    {
        var range = engine.CreateObject("range").AddComponent<RandomPositionRange>();
        range.useBox = true;
        range.Transform.LocalScale = new Vector3(2f, 1f, 4f);
        range.Transform.Rotation = EngineMath.Euler(0f, 90f, 0f);
        var quarters = new int[4];
        for (var i = 0; i < Draws; i++)
        {
            var p = range.GetPosition();
            quarters[(p.X > 0 ? 1 : 0) + (p.Z > 0 ? 2 : 0)]++;
        }

        Assert.All(quarters, n => Assert.InRange(n, Draws / 4 * 0.85, Draws / 4 * 1.15));
    }
}
