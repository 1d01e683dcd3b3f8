using System.Numerics;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Game.Levels.Geometry;

namespace Tracklayer.Game.Levels.Scenery;

/// <summary>
/// Where a level's trees, rocks, houses and posts stand, drawn from the level's seed alone: the same level file gives
/// the same scenery every time. Nothing stands within <see cref="LevelBuilder.ClearSideways"/> units of the guide
/// path across the ground, at any height, so the steered cart, its loops and the supports under the laid rail never
/// pass through scenery. The counts in the level file are upper bounds: a piece that finds no free spot after a few
/// tries is left out.
/// </summary>
public sealed class SceneryLayout
{
    /// <summary>Tries per piece before it is left out.</summary>
    public const int Tries = 8;

    /// <summary>Extra room kept between a piece and the cleared band, for the path's curving between samples.</summary>
    public const float Margin = 1f;

    /// <summary>How far out from the path the posts stand.</summary>
    public const float PostOffset = 8.5f;

    public const float PostHeight = 3.6f;

    private static readonly Color Trunk = new(0.45f, 0.3f, 0.2f);
    private static readonly Color Door = new(0.36f, 0.24f, 0.18f);
    private static readonly Color Pole = new(0.55f, 0.4f, 0.28f);
    private static readonly Color GlassByDay = new(0.55f, 0.7f, 0.85f);
    private static readonly Color LampLight = new(1f, 0.86f, 0.5f);

    private readonly List<SceneryPiece> pieces = [];
    private readonly List<Vector3> footprints = [];
    private readonly GuidePath path;
    private readonly LevelTerrain terrain;
    private readonly LevelData level;
    private SceneryRandom random;

    private SceneryLayout(LevelData level, GuidePath path, LevelTerrain terrain)
    {
        this.level = level;
        this.path = path;
        this.terrain = terrain;
        random = new SceneryRandom(level.Scenery.Seed);
    }

    public IReadOnlyList<SceneryPiece> Pieces => pieces;

    /// <summary>Places the level's scenery along <paramref name="path"/> on <paramref name="terrain"/>.</summary>
    public static SceneryLayout Generate(LevelData level, GuidePath path, LevelTerrain terrain)
    {
        var layout = new SceneryLayout(level, path, terrain);
        layout.PlaceAll();
        return layout;
    }

    public int Count(SceneryKind kind)
    {
        var n = 0;
        foreach (var piece in pieces)
        {
            n += piece.Kind == kind ? 1 : 0;
        }

        return n;
    }

    private void PlaceAll()
    {
        var scenery = level.Scenery;

        // Houses and rocks first: the big pieces claim their ground, and trees keep off them.
        for (var i = 0; i < scenery.Houses; i++)
        {
            Place(SceneryKind.House);
        }

        for (var i = 0; i < scenery.Rocks; i++)
        {
            Place(SceneryKind.Rock);
        }

        for (var i = 0; i < scenery.Trees; i++)
        {
            Place(SceneryKind.Tree);
        }

        PlacePosts(scenery.Posts);
    }

    private void Place(SceneryKind kind)
    {
        for (var attempt = 0; attempt < Tries; attempt++)
        {
            // Some scenery before the start and past the end too: the camera looks back along the first stretch.
            var along = random.Range(-0.12f, 1.04f) * path.Length;
            var side = random.Sign();
            var u = random.Value();
            var lateral = kind switch
            {
                SceneryKind.House => 15f + (70f * MathF.Pow(u, 1.3f)),
                SceneryKind.Rock => 8f + (110f * MathF.Pow(u, 1.5f)),
                _ => 7.5f + (80f * MathF.Pow(u, 1.8f)),
            };

            var frame = path.AtDistance(along);
            var spot = frame.Position + (frame.Right * side * lateral);
            spot.Y = terrain.SurfaceHeight(spot.X, spot.Z);
            var piece = kind switch
            {
                SceneryKind.House => House(spot, lateral),
                SceneryKind.Rock => Rock(spot, lateral),
                _ => Tree(spot, lateral),
            };

            if (!KeepsClear(piece.Bounds) || Crowds(piece, kind))
            {
                continue;
            }

            pieces.Add(piece);
            if (kind != SceneryKind.Tree)
            {
                footprints.Add(Footprint(piece.Bounds));
            }

            return;
        }
    }

    private void PlacePosts(int count)
    {
        var from = 0.03f * path.Length;
        var to = ((float)level.EndPointReached * path.Length) - 4f;
        for (var i = 0; i < count; i++)
        {
            var along = from + ((to - from) * (i + 0.5f) / count);
            var frame = path.AtDistance(along);
            var side = i % 2 == 0 ? -1f : 1f;
            var spot = frame.Position + (frame.Right * side * PostOffset);
            spot.Y = terrain.SurfaceHeight(spot.X, spot.Z);
            var piece = Post(spot, frame, side, i);
            if (KeepsClear(piece.Bounds))
            {
                pieces.Add(piece);
            }
        }
    }

    /// <summary>Whether the box stands clear of the band along the path, its corners included.</summary>
    private bool KeepsClear(Bounds bounds)
    {
        var halfDiagonal = new Vector2(bounds.Extents.X, bounds.Extents.Z).Length();
        var clearance = LevelBuilder.ClearSideways + halfDiagonal + Margin;
        return path.HorizontalDistanceWithin(bounds.Center, clearance) >= clearance;
    }

    private bool Crowds(SceneryPiece piece, SceneryKind kind)
    {
        var mine = Footprint(piece.Bounds);

        // Trees may stand in groves, but nothing grows through a house or a boulder.
        var room = kind == SceneryKind.Tree ? 0.6f : 1.5f;
        foreach (var other in footprints)
        {
            var gap = Vector2.Distance(new Vector2(mine.X, mine.Y), new Vector2(other.X, other.Y));
            if (gap < (room * (mine.Z + other.Z)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>(x, z, radius) of a piece's ground footprint.</summary>
    private static Vector3 Footprint(Bounds b) => new(b.Center.X, b.Center.Z, new Vector2(b.Extents.X, b.Extents.Z).Length() * 0.8f);

    private SceneryPiece Tree(Vector3 spot, float lateral)
    {
        var scale = random.Range(0.75f, 1.45f) * (1f + (lateral / 160f));
        var yaw = random.Range(0f, 360f);
        var place = Place(spot, yaw, scale);
        var leaves = Vary(level.Scenery.Foliage, 0.82f, 1.15f);
        var parts = new List<SceneryPart>(4);
        switch (random.Range(0, 10))
        {
            case < 5:
                parts.Add(new(SceneryShape.Column, Local(new(0.28f, 1.9f, 0.28f), new(0f, -0.3f, 0f)) * place, Trunk));
                parts.Add(new(SceneryShape.Cone, Local(new(1.7f, 4.2f, 1.7f), new(0f, 1.1f, 0f)) * place, leaves));
                break;
            case < 8:
                parts.Add(new(SceneryShape.Column, Local(new(0.25f, 1.7f, 0.25f), new(0f, -0.3f, 0f)) * place, Trunk));
                parts.Add(new(SceneryShape.Cone, Local(new(1.9f, 3f, 1.9f), new(0f, 0.9f, 0f)) * place, leaves));
                parts.Add(new(SceneryShape.Cone, Local(new(1.45f, 2.7f, 1.45f), new(0f, 2.5f, 0f)) * place, leaves));
                parts.Add(new(SceneryShape.Cone, Local(new(0.95f, 2.1f, 0.95f), new(0f, 3.9f, 0f)) * place, leaves));
                break;
            default:
                parts.Add(new(SceneryShape.Column, Local(new(0.24f, 2.7f, 0.24f), new(0f, -0.3f, 0f)) * place, Trunk));
                parts.Add(new(SceneryShape.Ball, Local(new(1.6f, 1.45f, 1.6f), new(0f, 3.4f, 0f)) * place, Vary(leaves, 0.95f, 1.1f)));
                break;
        }

        return new SceneryPiece(SceneryKind.Tree, spot, parts);
    }

    private SceneryPiece Rock(Vector3 spot, float lateral)
    {
        var size = random.Range(0.5f, 1.4f) * (1f + (lateral / 35f));
        var shape = new Vector3(1.3f * random.Range(0.8f, 1.2f), 0.8f * random.Range(0.7f, 1.3f), 1.1f * random.Range(0.8f, 1.2f)) * size;
        var turn = EngineMath.Euler(random.Range(-12f, 12f), random.Range(0f, 360f), random.Range(-12f, 12f));

        // Sunk a quarter of its height, so it sits in the ground rather than on it.
        var at = spot + new Vector3(0f, shape.Y * 0.5f, 0f);
        var transform = Matrix4x4.CreateScale(shape) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(at);
        return new SceneryPiece(SceneryKind.Rock, spot, [new(SceneryShape.Ball, transform, Vary(level.Scenery.Stone, 0.85f, 1.1f))]);
    }

    private SceneryPiece House(Vector3 spot, float lateral)
    {
        var width = random.Range(3.6f, 5.6f);
        var height = random.Range(2.6f, 3.6f);
        var depth = random.Range(4f, 6.5f);
        var roofHeight = random.Range(1.5f, 2.4f);

        // The front (local -z) turned towards the track, give or take.
        path.HorizontalDistance(spot, out var nearest);
        var away = new Vector2(spot.X - nearest.Position.X, spot.Z - nearest.Position.Z);
        var yaw = (MathF.Atan2(away.X, away.Y) * 180f / MathF.PI) + random.Range(-25f, 25f);
        var place = Place(spot, yaw, 1f);
        var accent = level.Accent;
        Color[] walls = [new(0.96f, 0.92f, 0.82f), new(0.95f, 0.95f, 0.93f), Color.Lerp(level.Scenery.Stone, Color.White, 0.6f), Color.Lerp(accent, Color.White, 0.65f)];
        Color[] roofs = [accent, new(0.62f, 0.22f, 0.18f), new(0.32f, 0.36f, 0.45f), Color.Lerp(level.Scenery.Foliage, Color.Black, 0.3f)];
        var wall = Vary(walls[random.Range(0, walls.Length)], 0.95f, 1.03f);
        var roof = Vary(roofs[random.Range(0, roofs.Length)], 0.9f, 1.05f);
        var glow = IsNight(level.Lighting);
        var pane = glow ? LampLight : GlassByDay;
        var front = (-depth * 0.5f) - 0.04f;
        var parts = new List<SceneryPart>
        {
            new(SceneryShape.Box, Local(new(width, height + 0.3f, depth), new(0f, (height * 0.5f) - 0.15f, 0f)) * place, wall),
            new(SceneryShape.Gable, Local(new(width + 0.7f, roofHeight, depth + 0.6f), new(0f, height, 0f)) * place, roof),
            new(SceneryShape.Box, Local(new(0.5f, 1.4f, 0.5f), new(width * 0.22f, height + (roofHeight * 0.55f), depth * 0.2f)) * place, Vary(wall, 0.8f, 0.85f)),
            new(SceneryShape.Box, Local(new(0.95f, 1.8f, 0.1f), new(0f, 0.9f, front)) * place, Door),
            new(SceneryShape.Box, Local(new(0.8f, 0.75f, 0.1f), new(-width * 0.3f, height * 0.6f, front)) * place, pane, glow),
            new(SceneryShape.Box, Local(new(0.8f, 0.75f, 0.1f), new(width * 0.3f, height * 0.6f, front)) * place, pane, glow),
            new(SceneryShape.Box, Local(new(0.1f, 0.75f, 0.9f), new((width * 0.5f) + 0.04f, height * 0.6f, 0f)) * place, pane, glow),
            new(SceneryShape.Box, Local(new(0.1f, 0.75f, 0.9f), new((-width * 0.5f) - 0.04f, height * 0.6f, 0f)) * place, pane, glow),
        };
        return new SceneryPiece(SceneryKind.House, spot, parts);
    }

    private SceneryPiece Post(Vector3 spot, PathFrame frame, float side, int index)
    {
        // A marker post with a pennant, alternating sides: a row of them streaming past shows the speed.
        var outward = frame.Right * side;
        var yaw = MathF.Atan2(outward.X, outward.Z) * 180f / MathF.PI;
        var place = Place(spot, yaw, 1f);
        var pennant = index % 4 < 2 ? level.Accent : new Color(0.97f, 0.97f, 0.95f);
        return new SceneryPiece(SceneryKind.Post, spot,
        [
            new(SceneryShape.Column, Local(new(0.16f, PostHeight + 0.3f, 0.16f), new(0f, -0.3f, 0f)) * place, Pole),
            new(SceneryShape.Ball, Local(new(0.26f), new(0f, PostHeight, 0f)) * place, pennant),
            new(SceneryShape.Box, Local(new(0.06f, 0.9f, 1.4f), new(0f, PostHeight - 0.7f, 0.75f)) * place, pennant),
        ]);
    }

    /// <summary>Night levels light their windows: a dark sky and a weak sun.</summary>
    public static bool IsNight(LevelLighting lighting)
    {
        var sky = lighting.SkyTop;
        var luminance = (0.2126f * sky.R) + (0.7152f * sky.G) + (0.0722f * sky.B);
        return luminance < 0.2f && lighting.SunIntensity < 0.8f;
    }

    private static Matrix4x4 Place(Vector3 spot, float yaw, float scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(EngineMath.Euler(0f, yaw, 0f)) * Matrix4x4.CreateTranslation(spot);

    private static Matrix4x4 Local(Vector3 scale, Vector3 offset) => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(offset);

    private Color Vary(Color c, float darkest, float brightest)
    {
        var s = random.Range(darkest, brightest);
        var r = Math.Clamp((c.R * s) + random.Range(-0.025f, 0.025f), 0f, 1f);
        var g = Math.Clamp((c.G * s) + random.Range(-0.025f, 0.025f), 0f, 1f);
        var b = Math.Clamp((c.B * s) + random.Range(-0.025f, 0.025f), 0f, 1f);
        return new Color(r, g, b);
    }
}
