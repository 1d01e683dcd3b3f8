using System.Numerics;
using Tracklayer.Game.Levels.Scenery;

namespace Tracklayer.Game.Levels.Geometry;

/// <summary>
/// The ground of a level: a grid of heights, flat for <see cref="FlatRadius"/> units either side of the guide path
/// (so the ground never rises into the steering box and the supports all stand on one level) and rolling up into
/// hills beyond, that close the view under the fog. The surface is the grid's triangles, each cell split along the
/// same diagonal as the mesh, so whatever stands on <see cref="SurfaceHeight"/> stands on the drawn ground.
/// </summary>
public sealed class LevelTerrain
{
    /// <summary>Half-width of the flat band along the path.</summary>
    public const float FlatRadius = 35f;

    /// <summary>Distance from the path at which the hills reach their full height.</summary>
    public const float HillRadius = 125f;

    /// <summary>How far the ground reaches beyond the path in every direction.</summary>
    public const float Margin = 380f;

    public const float CellSize = 14f;

    public const float HillHeight = 30f;

    private readonly float[] heights;
    private readonly float[] rises;

    public LevelTerrain(GuidePath path, int seed)
    {
        var random = new SceneryRandom(seed ^ 0x5eed7e77);
        Vector3 phase = new(random.Range(0f, 6.28f), random.Range(0f, 6.28f), random.Range(0f, 6.28f));
        Origin = path.HorizontalMin - new Vector2(Margin);
        var size = path.HorizontalMax - path.HorizontalMin + new Vector2(2f * Margin);
        CellsX = (int)MathF.Ceiling(size.X / CellSize);
        CellsZ = (int)MathF.Ceiling(size.Y / CellSize);
        heights = new float[(CellsX + 1) * (CellsZ + 1)];
        rises = new float[heights.Length];
        for (var j = 0; j <= CellsZ; j++)
        {
            for (var i = 0; i <= CellsX; i++)
            {
                var x = Origin.X + (i * CellSize);
                var z = Origin.Y + (j * CellSize);

                // Past the hill radius the rise is 1 however far the path is, so the path is measured only that far out.
                var rise = SmoothStep(FlatRadius, HillRadius, path.HorizontalDistanceWithin(new Vector3(x, 0f, z), HillRadius));
                var wave = (0.6f * MathF.Sin((x * 0.021f) + phase.X) * MathF.Cos((z * 0.017f) + phase.Y))
                    + (0.4f * MathF.Sin((((x * 0.6f) + z) * 0.043f) + phase.Z));
                var n = 0.5f + (0.5f * wave);
                rises[Index(i, j)] = rise;
                heights[Index(i, j)] = HillHeight * rise * (0.3f + (0.7f * n));
            }
        }
    }

    /// <summary>The grid's corner of lowest x and z.</summary>
    public Vector2 Origin { get; }

    public int CellsX { get; }

    public int CellsZ { get; }

    /// <summary>The height at grid corner (i, j).</summary>
    public float HeightAt(int i, int j) => heights[Index(i, j)];

    /// <summary>0 in the flat band, rising to 1 where the hills are full: how much a corner belongs to the hills.</summary>
    public float RiseAt(int i, int j) => rises[Index(i, j)];

    public Vector3 Corner(int i, int j) => new(Origin.X + (i * CellSize), heights[Index(i, j)], Origin.Y + (j * CellSize));

    /// <summary>The height of the drawn ground at (x, z); the edge height outside the grid.</summary>
    public float SurfaceHeight(float x, float z)
    {
        var fx = Math.Clamp((x - Origin.X) / CellSize, 0f, CellsX - 1e-4f);
        var fz = Math.Clamp((z - Origin.Y) / CellSize, 0f, CellsZ - 1e-4f);
        var i = (int)fx;
        var j = (int)fz;
        var u = fx - i;
        var v = fz - j;
        var h00 = heights[Index(i, j)];
        var h10 = heights[Index(i + 1, j)];
        var h01 = heights[Index(i, j + 1)];
        var h11 = heights[Index(i + 1, j + 1)];

        // The cell is split from (i, j) to (i + 1, j + 1), as the ground mesh splits it.
        return u >= v
            ? h00 + (u * (h10 - h00)) + (v * (h11 - h10))
            : h00 + (v * (h01 - h00)) + (u * (h11 - h01));
    }

    private int Index(int i, int j) => (j * (CellsX + 1)) + i;

    private static float SmoothStep(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}
