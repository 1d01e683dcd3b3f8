/*
 * Guards level generation against unintended change by hashing its whole output with SHA-256 and
 * comparing the hex text with a recorded value per level file. The theory generates each level's
 * geometry anew, and Digest feeds the meshes, station, layout pieces, terrain grid and path frames
 * into one running hash. The order of those calls is part of the result, so moving, adding or
 * dropping one changes the digests even when the geometry is the same.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Game.Tests.Content.Levels;

/// <summary>
/// The committed levels' generated geometry pinned to the bit: the ground's blocks, every merged scenery mesh, the station, the
/// scenery layout and the terrain heights hash to the values recorded when they were first built. Speeding up the
/// generation must leave every one of these alone.
/// </summary>
public sealed class LevelGeometryDigestTests(CommittedLevels committed) : IClassFixture<CommittedLevels>
{
    /// <summary>
    /// The digests are upper-case hex because Convert.ToHexString writes upper case and the test
    /// compares with a plain, case-sensitive ==.
    /// </summary>
    public static TheoryData<string, string> Recorded => new()
    {
        { "01-meadow-hills.json", "7558A6648B7EA4FDA270B58BA49A32194F4D762FF0A135EFE0CD6551F1112B08" },
        { "02-sunset-ridge.json", "EEE9DCC54453512EE73C3DA87FC20819D85CC827DAE9095D0E9AFC986B46DF57" },
        { "03-misty-morning.json", "8B5F250E4894A704AC66958CF32EED0B76926C9E887E14DCA1CC006DA6E37ED2" },
        { "04-moonlight-spiral.json", "F1D110397686379D21EC8591C325502DABA97CC6DB52F6AEBBC4C85F4126C09D" },
        { "05-desert-canyon.json", "DE5D040E47BCE82F57560124A095BFF8A72FE3E8AA325B8CF3D6F40EA5FEFCC3" },
        { "06-candy-clouds.json", "C37CB950F076A16C7293EB109EA8B846773E3493B20EDC765C92420885496709" },
    };

    [Theory]
    [MemberData(nameof(Recorded))]
    public void A_level_builds_exactly_the_geometry_it_always_built(string file, string digest)
    {
        // Only the level data is taken from the fixture; the geometry is generated again here, so
        // the digest covers a fresh run of the generator.
        var actual = Digest(LevelGeometry.Generate(committed.GeometryOf(file).Level));
        Assert.True(digest == actual, $"{file} now builds geometry with digest {actual}");
    }

    /// <summary>A hash of everything generated for a level, down to the last bit of every float.</summary>
    public static string Digest(LevelGeometry geometry)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // Hashes the element count, then the raw memory of the elements. The count keeps
        // neighbouring arrays apart: lengths 2 and 3 hash differently from 3 and 2 even if the
        // joined bytes are equal. Raw bytes also tell 0f from -0f, which a float comparison would
        // not.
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
            // Triangles are hashed per submesh, each with its own count, so moving a triangle from
            // one submesh to the next changes the digest.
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

        // A level without a glow mesh adds nothing here, not even a marker.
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
        // A grid of CellsX by CellsZ cells has one more corner than cells along each axis, and
        // each corner stores two floats. With 3 by 2 cells that is 4 * 3 * 2 = 24.
        var heights = new float[(terrain.CellsX + 1) * (terrain.CellsZ + 1) * 2];
        for (var j = 0; j <= terrain.CellsZ; j++)
        {
            for (var i = 0; i <= terrain.CellsX; i++)
            {
                // Row-major index of the corner's pair. With CellsX = 3, corner i = 1, j = 2 lands
                // at (2 * 4 + 1) * 2 = 18, so its height goes to 18 and its rise to 19.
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
