using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Game.Tests.Content.Levels;

/// <summary>
/// The committed levels' generated geometry pinned to the bit: the ground, every merged scenery mesh, the station, the
/// scenery layout and the terrain heights hash to the values recorded when they were first built. Speeding up the
/// generation must leave every one of these alone.
/// </summary>
public sealed class LevelGeometryDigestTests(CommittedLevels committed) : IClassFixture<CommittedLevels>
{
    public static TheoryData<string, string> Recorded => new()
    {
        { "01-meadow-hills.json", "21B0C058C022F1E3D541D12F35F5153238EA5003F16BE948533922AADB5331EF" },
        { "02-sunset-ridge.json", "C3A0D4F81426CA3322200CF600BCABA97E900AB38D0C0BD5A17D01D7194565DF" },
        { "03-misty-morning.json", "0AE3E492A8401A36E3CFE470EE55F0A5B09DB755B140D60FDA4CB1C3DD6B27A6" },
        { "04-moonlight-spiral.json", "857D4A58E0B3C9D683F9737336EB087260776F7BF650596AA136385CE2C6927B" },
        { "05-desert-canyon.json", "F700E254C33EDC906524F4DB0B18780E98251DB3FF2955D5B8C0D94F2B7A20CB" },
        { "06-candy-clouds.json", "CB088132714F1488D14979A6A61EDE8CC014744755F924B88C9CEA3D748090B7" },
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

        AddMesh(geometry.Ground);
        foreach (var chunk in geometry.Chunks)
        {
            AddMesh(chunk);
        }

        if (geometry.Glow is { } glow)
        {
            AddMesh(glow);
        }

        AddMesh(geometry.Station.Mesh);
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
