/*
 * Checks how long a support's column is made for the ground beneath it. The test places a real
 * level away from the origin, finds its steepest cell, and stands supports over the path, on that
 * slope and beyond the terrain. After EnableColumn and one engine step it compares each column's
 * lower end with the terrain height around its rim. The column off the terrain must keep the
 * template length, and the preview support must show only a stub.
 */
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Game.Levels;
using Tracklayer.Game.Levels.Geometry;
using Tracklayer.Game.Ride;
using Tracklayer.Game.Ride.Art;
using Tracklayer.Game.Tests.Levels;

namespace Tracklayer.Game.Tests.Ride;

public sealed class SupportColumnTests(CommittedLevels committed) : IClassFixture<CommittedLevels>
{
    // Away from the origin, so that the ground's own position is taken into account.
    private static readonly Vector3 Spawn = new(120f, -3f, -40f);

    [Fact]
    public void A_column_on_a_level_ends_just_below_the_ground_under_it_all_round_and_keeps_its_length_off_the_ground()
    {
        var geometry = committed.GeometryOf("01-meadow-hills.json");
        var terrain = geometry.Terrain;
        using var engine = new GameEngine();
        using var current = engine.MakeCurrent();
        engine.Instantiate(LevelBuilder.CreateTemplate(geometry.Level), Spawn, Quaternion.Identity);
        var rig = CoasterRig.Build(engine);
        // Terrain heights are local to the level, so the spawn offset is taken off x and z before
        // the lookup and its y added to the result.
        float GroundAt(Vector3 world) => Spawn.Y + terrain.SurfaceHeight(world.X - Spawn.X, world.Z - Spawn.Z);

        // The steepest cell of the hills, where a column standing on one point of the ground would float on another.
        var (si, sj, steepest) = (0, 0, 0f);
        for (var j = 0; j < terrain.CellsZ; j++)
        {
            for (var i = 0; i < terrain.CellsX; i++)
            {
                // Steepness is the height change to the next corner along x plus the change along
                // z, so a cell that falls both ways scores higher than one that falls one way.
                var slope = MathF.Abs(terrain.HeightAt(i + 1, j) - terrain.HeightAt(i, j)) + MathF.Abs(terrain.HeightAt(i, j + 1) - terrain.HeightAt(i, j));
                (si, sj, steepest) = slope > steepest ? (i, j, slope) : (si, sj, steepest);
            }
        }

        Assert.True(steepest > 2f, "the level has no slope to stand on");
        // A point inside the cell rather than on a corner, 6 above the corner's height, so the
        // ground differs from one side of the column to the other.
        var onSlope = Spawn + terrain.Corner(si, sj) + new Vector3(0.3f * LevelTerrain.CellSize, 6f, 0.6f * LevelTerrain.CellSize);
        var overPath = Spawn + geometry.Path.Frames[geometry.Path.Frames.Length / 2].Position;
        // Origin.Y holds the terrain's z start, so this point lies 50 outside the terrain on both
        // axes.
        var offGround = Spawn + new Vector3(terrain.Origin.X - 50f, 10f, terrain.Origin.Y - 50f);

        // Supports are left on banked rail: the column hangs straight down from a hinge the bank has moved aside.
        var banked = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        var supports = new[] { overPath, onSlope, offGround }.Select(at => engine.Instantiate(rig.HolderTemplate, at, banked).GetComponent<Holder>()!).ToList();
        supports.ForEach(s => s.EnableColumn());
        engine.Step(1f / 60f);

        foreach (var support in supports[..2])
        {
            var column = support.columnObj!.Transform;
            var top = column.Position;
            // The column hangs from its own position, and its y scale is its length.
            var bottom = top.Y - column.LocalScale.Y;
            Assert.True(Vector3.Dot(column.Up, Vector3.UnitY) > 0.9999f, "the column leans");
            var lowest = float.MaxValue;
            for (var a = 0; a < 8; a++)
            {
                // Eight points 45 degrees apart on the column's rim; the end must be more than
                // 0.05 below the ground at each one, not just at the centre.
                var rim = top + (SupportTemplate.ColumnRadius * new Vector3(MathF.Cos(a * MathF.PI / 4f), 0f, MathF.Sin(a * MathF.PI / 4f)));
                Assert.True(bottom < GroundAt(rim) - 0.05f, $"the column at {top} ends at {bottom}, above the ground at {rim} ({GroundAt(rim)})");
                lowest = MathF.Min(lowest, GroundAt(rim));
            }

            // The upper bound on length: the end may go below the lowest rim point by GroundSink
            // plus 0.05 at most, so an overlong column fails too.
            Assert.True(bottom > lowest - Holder.GroundSink - 0.05f, $"the column at {top} reaches {lowest - bottom} below the ground");
        }

        Assert.Equal(SupportTemplate.ColumnLength, supports[2].columnObj!.Transform.LocalScale.Y);

        // The support that slides under the cart shows a stub, wherever the cart is.
        var preview = rig.PreviewHolder.GetComponent<Holder>()!;
        Assert.True(preview.columnObj!.Transform.LocalScale.Y < 1f);
    }
}
