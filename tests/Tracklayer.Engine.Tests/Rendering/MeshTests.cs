/*
 * Checks how a mesh guards and tracks its data: each edit must give a new version number, sub
 * meshes must keep separate triangle lists, and bad input must be refused. Each test builds its
 * own mesh, either a ready-made box or a few hand-placed corners, so no state passes between
 * tests. Expected normals are small enough to work out by hand.
 */
using System.Numerics;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Engine.Tests.Rendering;

public class MeshTests
{
    [Fact]
    public void Every_edit_changes_the_version()
    {
        var mesh = Meshes.Box(Vector3.One);
        // Holds each version seen so far, so an edit fails even when it returns to an older
        // number, not just when it leaves the latest one.
        var seen = new HashSet<int> { mesh.Version };
        Action<Mesh>[] edits =
        [
            m => m.Vertices = (Vector3[])m.Vertices.Clone(),
            m => m.Normals = [],
            m => m.Colors = new Color[m.VertexCount],
            m => m.Triangles = m.Triangles[..6],
            m => m.SetTriangles([0, 1, 2], 1),
            m => m.RecalculateNormals(),
            m => m.MarkChanged(),
            m => m.BindPoses = [Matrix4x4.Identity],
            m => m.Clear(),
        ];

        foreach (var edit in edits)
        {
            edit(mesh);
            Assert.True(seen.Add(mesh.Version), "an edit left the version as it was");
        }
    }

    [Fact]
    public void Sub_meshes_keep_their_own_triangles()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ] };

        mesh.SetTriangles([0, 1, 2], 0);
        // Index 2 is set while 1 does not exist yet, so the gap becomes an empty sub mesh: 3 + 0 +
        // 6 indices make 9.
        mesh.SetTriangles([0, 2, 3, 1, 2, 3], 2);

        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Equal([0, 1, 2], mesh.GetTriangles(0).ToArray());
        Assert.Empty(mesh.GetTriangles(1).ToArray());
        Assert.Equal([0, 2, 3, 1, 2, 3], mesh.GetTriangles(2).ToArray());
        Assert.Equal(9, mesh.Triangles.Length);

        mesh.SubMeshCount = 1;
        Assert.Equal([0, 1, 2], mesh.Triangles);
    }

    [Fact]
    public void Faulty_data_is_refused_with_the_reason()
    {
        var mesh = new Mesh("m") { Vertices = new Vector3[3] };

        Assert.Contains("threes", Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]).Message, StringComparison.Ordinal);
        // With three vertices the highest valid index is 2, so 3 is just out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.Triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => mesh.Normals = new Vector3[2]);
        // 70000 vertices are more than 16-bit indices can address, so the wider format has to be
        // chosen first; once they are in, going back is refused.
        Assert.Throws<InvalidOperationException>(() => mesh.Vertices = new Vector3[70000]);

        mesh.IndexFormat = IndexFormat.UInt32;
        mesh.Vertices = new Vector3[70000];
        Assert.Equal(70000, mesh.VertexCount);
        Assert.Throws<InvalidOperationException>(() => mesh.IndexFormat = IndexFormat.UInt16);
    }

    [Fact]
    public void A_new_vertex_count_drops_what_no_longer_fits()
    {
        var mesh = Meshes.Box(Vector3.One);

        mesh.Vertices = new Vector3[4];

        Assert.Empty(mesh.Normals);
        Assert.Empty(mesh.Uv);
        Assert.Empty(mesh.Triangles);
    }

    [Fact]
    public void Recalculated_normals_are_smooth_where_corners_are_shared()
    {
        // Two triangles folded along the x axis share the edge's two corners.
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, new Vector3(0, 0, 1), new Vector3(0, -1, 0)] };
        // Winding sets the facing: (0, 0, 1) x (1, 0, 0) gives +y for the first triangle, and (1,
        // 0, 0) x (0, -1, 0) gives -z for the second. Their areas are equal, so a shared corner
        // gets the normalised sum (0, 1, -1).
        mesh.Triangles = [0, 2, 1, 0, 1, 3];

        mesh.RecalculateNormals();

        Assert.True(Vector3.Distance(Vector3.UnitY, mesh.Normals[2]) < 1e-5f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, mesh.Normals[3]) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, 1, -1)), mesh.Normals[0]) < 1e-5f);
    }
}
