using System.Numerics;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Game.Levels.Scenery;

namespace Tracklayer.Game.Levels.Geometry;

/// <summary>
/// Everything of a level that never moves, worked out once from its file: the measured guide path, the ground, the
/// scenery's layout and the merged meshes it is drawn with (a few per level: one per <see cref="ChunkSize"/> square of
/// ground, plus the glowing windows), and the station's mesh. Generating is deterministic and touches no engine, so it
/// may run on any thread.
/// </summary>
public sealed class LevelGeometry
{
    /// <summary>The edge of the ground squares whose scenery is merged into one mesh, so whole squares can be culled.</summary>
    public const float ChunkSize = 160f;

    /// <summary>The edge of the ground's blocks, in terrain cells (about <see cref="ChunkSize"/> units).</summary>
    public const int GroundBlockCells = 12;

    private LevelGeometry(LevelData level)
    {
        Level = level;
        Path = new GuidePath(level.Path);
        Terrain = new LevelTerrain(Path, level.Scenery.Seed);
        Layout = SceneryLayout.Generate(level, Path, Terrain);
        Ground = GroundBlocks(Terrain, level.Scenery);
        (Chunks, Glow) = MergeScenery(Layout);
        Station = StationLayout.Of(level, Path, Terrain);
    }

    public LevelData Level { get; }

    public GuidePath Path { get; }

    public LevelTerrain Terrain { get; }

    public SceneryLayout Layout { get; }

    /// <summary>
    /// The ground and its hills, in square blocks of <see cref="GroundBlockCells"/> cells a side, row by row: one mesh
    /// for the whole ground would be drawn whole every frame, though a narrow portrait view sees a small part of it.
    /// </summary>
    public IReadOnlyList<Mesh> Ground { get; }

    /// <summary>The lit scenery, one merged mesh per square of ground that has any.</summary>
    public IReadOnlyList<Mesh> Chunks { get; }

    /// <summary>The unlit parts (lit windows at night), merged; none by day.</summary>
    public Mesh? Glow { get; }

    public StationLayout Station { get; }

    public static LevelGeometry Generate(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return new LevelGeometry(level);
    }

    private static List<Mesh> GroundBlocks(LevelTerrain terrain, LevelScenery scenery)
    {
        var blocksX = (terrain.CellsX + GroundBlockCells - 1) / GroundBlockCells;
        var blocksZ = (terrain.CellsZ + GroundBlockCells - 1) / GroundBlockCells;
        var builders = new MeshBuilder[blocksX * blocksZ];
        for (var k = 0; k < builders.Length; k++)
        {
            var cells = Math.Min(GroundBlockCells, terrain.CellsX - (k % blocksX * GroundBlockCells)) * Math.Min(GroundBlockCells, terrain.CellsZ - (k / blocksX * GroundBlockCells));
            builders[k] = new MeshBuilder();
            builders[k].Reserve(cells * 6, cells * 6);
        }

        // Cell by cell in one pass over the whole grid, so that each facet draws the same shade from the sequence
        // whichever block it lands in.
        var random = new SceneryRandom(scenery.Seed ^ 0x67a0);
        for (var j = 0; j < terrain.CellsZ; j++)
        {
            for (var i = 0; i < terrain.CellsX; i++)
            {
                var b = builders[((j / GroundBlockCells) * blocksX) + (i / GroundBlockCells)];
                var c00 = terrain.Corner(i, j);
                var c10 = terrain.Corner(i + 1, j);
                var c01 = terrain.Corner(i, j + 1);
                var c11 = terrain.Corner(i + 1, j + 1);

                // The hills take on a little of the stone colour; every facet is shaded a touch apart, for the low-poly look.
                var rise = (terrain.RiseAt(i, j) + terrain.RiseAt(i + 1, j + 1)) * 0.5f;
                var basis = Color.Lerp(scenery.Ground, scenery.Stone, 0.3f * rise);
                b.Color = Shade(basis, random.Range(0.95f, 1.04f));
                b.AddTriangle(c00, c10, c11, Vector3.UnitY);
                b.Color = Shade(basis, random.Range(0.95f, 1.04f));
                b.AddTriangle(c00, c11, c01, Vector3.UnitY);
            }
        }

        var blocks = new List<Mesh>(builders.Length);
        for (var k = 0; k < builders.Length; k++)
        {
            blocks.Add(builders[k].ToMesh($"Ground {k % blocksX},{k / blocksX}"));
        }

        return blocks;
    }

    private static (List<Mesh> Chunks, Mesh? Glow) MergeScenery(SceneryLayout layout)
    {
        // Sized first, so that each merged mesh is written once into lists that never grow.
        var sizes = new Dictionary<(int, int), (int Vertices, int Indices)>();
        var glowSize = (Vertices: 0, Indices: 0);
        foreach (var piece in layout.Pieces)
        {
            var key = ChunkOf(piece);
            var size = sizes.GetValueOrDefault(key);
            foreach (var part in piece.Parts)
            {
                var unit = SceneryShapes.Of(part.Shape);
                if (part.Glow)
                {
                    glowSize = (glowSize.Vertices + unit.VertexCount, glowSize.Indices + unit.Triangles.Length);
                }
                else
                {
                    size = (size.Vertices + unit.VertexCount, size.Indices + unit.Triangles.Length);
                }
            }

            sizes[key] = size;
        }

        var chunks = new SortedDictionary<(int, int), MeshBuilder>();
        MeshBuilder? glow = null;
        foreach (var piece in layout.Pieces)
        {
            var key = ChunkOf(piece);
            if (!chunks.TryGetValue(key, out var builder))
            {
                builder = new MeshBuilder();
                builder.Reserve(sizes[key].Vertices, sizes[key].Indices);
                chunks.Add(key, builder);
            }

            foreach (var part in piece.Parts)
            {
                if (part.Glow && glow is null)
                {
                    glow = new MeshBuilder();
                    glow.Reserve(glowSize.Vertices, glowSize.Indices);
                }

                var into = part.Glow ? glow! : builder;
                into.AddMesh(SceneryShapes.Of(part.Shape), part.Transform, part.Color);
            }
        }

        var meshes = new List<Mesh>(chunks.Count);
        foreach (var ((x, z), builder) in chunks)
        {
            meshes.Add(builder.ToMesh($"Scenery {x},{z}"));
        }

        return (meshes, glow?.ToMesh("SceneryGlow"));
    }

    private static (int, int) ChunkOf(SceneryPiece piece) =>
        ((int)MathF.Floor(piece.Position.X / ChunkSize), (int)MathF.Floor(piece.Position.Z / ChunkSize));

    private static Color Shade(Color c, float s) => new(c.R * s, c.G * s, c.B * s);
}
