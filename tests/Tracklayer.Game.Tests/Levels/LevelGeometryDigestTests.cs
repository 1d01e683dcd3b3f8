using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Game.Levels.Geometry;

namespace Tracklayer.Game.Tests.Levels;

/// <summary>
/// The committed levels' generated geometry pinned to the bit: the ground's blocks, every merged scenery mesh, the station, the
/// scenery layout and the terrain heights hash to the values recorded when they were last built on purpose (the station
/// was last changed to leave the track open to the sky and the lines of sight to a steered cart clear). Speeding up
/// the generation must leave every one of these alone.
/// </summary>
public sealed class LevelGeometryDigestTests(CommittedLevels committed) : IClassFixture<CommittedLevels>
{
    public static TheoryData<string, string> Recorded => new()
    {
        { "01-meadow-hills.json", "C439852AF7786521B976B131641B0380C138A08660B74BEF4FAD463A05304874" },
        { "02-sunset-ridge.json", "F337846A37428553EA49B8540E645D2FBA6D52A4E2748767AEF1DF83B1F490AC" },
        { "03-misty-morning.json", "8600946ABD7F52265A0867EA16FF5C049D71E077594D066BC867561C09DC6C3A" },
        { "04-moonlight-spiral.json", "219A23CAF539059B4FE4644920C93D5BD49355B2E0F1556AB4A7D22753D9AD0E" },
        { "05-desert-canyon.json", "05E49B6166DD530CEC0E6DF64517A3D1272BE005F1B2A6CD8A98C8E1F48C89C3" },
        { "06-candy-clouds.json", "2DFFD1C8BE1867879D7821926817F39ABCC1EB6176D3AA9B8CE739D8ACDC5385" },
    };

    [Theory]
    [MemberData(nameof(Recorded))]
    public void A_level_builds_exactly_the_geometry_it_always_built(string file, string digest)
    {
        var actual = Digest(LevelGeometry.Generate(committed.GeometryOf(file).Level));
        Assert.True(digest == actual, $"{file} now builds geometry with digest {actual}");
    }

    /// <summary>A hash of everything generated for a level, down to the last bit of every float.</summary>
    public static string Digest(LevelGeometry geometry)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add<T>(ReadOnlySpan<T> values)
            where T : struct
        {
            hash.AppendData(BitConverter.GetBytes(values.Length));
            hash.AppendData(MemoryMarshal.AsBytes(values));
        }

        void AddMesh(Mesh mesh)
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(mesh.Name));
            Add<Vector3>(mesh.Vertices);
            Add<Vector3>(mesh.Normals);
            Add<Vector2>(mesh.Uv);
            Add<Color>(mesh.Colors);
            Add<BoneWeight>(mesh.BoneWeights);
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                Add(mesh.GetTriangles(s));
            }

            Add<Bounds>([mesh.Bounds]);
            Add<int>([(int)mesh.IndexFormat]);
        }

        foreach (var block in geometry.Ground)
        {
            AddMesh(block);
        }
        foreach (var chunk in geometry.Chunks)
        {
            AddMesh(chunk);
        }

        if (geometry.Glow is { } glow)
        {
            AddMesh(glow);
        }

        foreach (var side in geometry.Station.Sides)
        {
            AddMesh(side);
        }

        var station = geometry.Station;
        Add<Vector3>([station.Position, station.TriggerPosition]);
        Add<Quaternion>([station.Rotation, station.TriggerRotation]);
        Add<double>([station.TriggerPercent]);
        Add<Vector3>([.. station.Cannons]);
        foreach (var piece in geometry.Layout.Pieces)
        {
            Add<int>([(int)piece.Kind]);
            Add<Vector3>([piece.Position]);
            Add<Bounds>([piece.Bounds]);
            foreach (var part in piece.Parts)
            {
                // Field by field: the struct's padding is not part of it.
                Add<int>([(int)part.Shape, part.Glow ? 1 : 0]);
                Add<Matrix4x4>([part.Transform]);
                Add<Color>([part.Color]);
            }
        }

        var terrain = geometry.Terrain;
        Add<Vector2>([terrain.Origin]);
        var heights = new float[(terrain.CellsX + 1) * (terrain.CellsZ + 1) * 2];
        for (var j = 0; j <= terrain.CellsZ; j++)
        {
            for (var i = 0; i <= terrain.CellsX; i++)
            {
                var at = ((j * (terrain.CellsX + 1)) + i) * 2;
                heights[at] = terrain.HeightAt(i, j);
                heights[at + 1] = terrain.RiseAt(i, j);
            }
        }

        Add<float>(heights);
        Add<PathFrame>(geometry.Path.Frames);
        return Convert.ToHexString(hash.GetCurrentHash());
    }
}
