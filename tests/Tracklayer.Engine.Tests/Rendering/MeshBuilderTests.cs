/*
 * Checks the ready-made meshes and the merging of meshes in MeshBuilder: vertex and triangle
 * counts, normals, winding, bounds, colours and bone weights. Make turns a shape's name into a
 * mesh and a core function, which gives a point on the inner side of the surface for any face
 * centre, so that one loop can tell outward from inward for solids and flat strips alike. Straight
 * and CurvedFrames supply the sweep paths for tubes and ribbons, and NearestFrame is the core of
 * the curved tube. The merge tests compare the result with known positions or with a mesh built
 * vertex by vertex.
 */
using System.Numerics;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Faces share no vertices, so a quad costs 4 and a single triangle 3. The cylinder has 6 side
    /// quads (24) and two caps of 6 triangles (36), which makes 60. The capsule has 8 quads round
    /// the middle, and per cap 8 quads and 8 tip triangles: 32 + 2 * (32 + 24) = 144.
    /// </summary>
    public static TheoryData<string, int, int> Shapes => new()
    {
        { "box", 24, 12 },
        { "plane 2x3", 24, 12 },
        { "cylinder 6", 60, 24 },
        { "sphere 0", 60, 20 },
        { "sphere 1", 240, 80 },
        { "capsule 8x2", 144, 64 },
        { "tube 5 rings x 6", (4 * 6 * 4) + (2 * 6 * 3), (4 * 6 * 2) + (2 * 6) },
        { "ribbon 4 frames", 12, 6 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_have_their_counts_unit_normals_and_fronts_facing_out(string shape, int vertices, int triangles)
    {
        var (mesh, core) = Make(shape);

        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles, mesh.TriangleCount);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uv.Length);
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var (a, b, c) = (mesh.Vertices[t[i]], mesh.Vertices[t[i + 1]], mesh.Vertices[t[i + 2]]);
            // Corner order alone decides this direction, so the check on it catches a swapped pair
            // of indices even when the stored normals are right.
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var centroid = (a + b + c) / 3f;

            // The winding's normal (clockwise seen from the front) points away from the shape's core...
            Assert.True(Vector3.Dot(face, centroid - core(centroid)) > 0f, $"{shape}: triangle {i / 3} faces inwards");

            // ...and every corner is flat-shaded with that same unit normal.
            for (var k = 0; k < 3; k++)
            {
                var n = mesh.Normals[t[i + k]];
                Assert.Equal(1f, n.Length(), 3);
                // A dot product above 0.999 allows about 2.5 degrees between the two directions.
                Assert.True(Vector3.Dot(n, face) > 0.999f, $"{shape}: corner normal {n} differs from face {face}");
            }
        }
    }

    [Fact]
    public void Bounds_hug_each_shape()
    {
        // The second argument of Bounds is half the size, so a box of (1, 2, 3) gives (0.5, 1,
        // 1.5).
        AssertBounds(new Bounds(new Vector3(0, 0, 1), new Vector3(0.5f, 1f, 1.5f)), Meshes.Box(new Vector3(1, 2, 3), new Vector3(0, 0, 1)).Bounds);
        AssertBounds(new Bounds(Vector3.Zero, new Vector3(2f, 0f, 3f)), Meshes.Plane(4, 6).Bounds);
        // The capsule's height of 2 includes its round ends, so it reaches 1 up and down and not
        // 1.5.
        AssertBounds(new Bounds(Vector3.Zero, new Vector3(0.5f, 1f, 0.5f)), Meshes.Capsule(0.5f, 2f, sides: 8, capRings: 2).Bounds);

        var sphere = Meshes.Sphere(2f, 2).Bounds;
        // The sphere is made of flat triangles whose corners need not lie on the axes, so its box
        // may fall a little short of the radius but not pass it.
        Assert.All([sphere.Extents.X, sphere.Extents.Y, sphere.Extents.Z], e => Assert.InRange(e, 1.9f, 2f));
        Assert.True(sphere.Center.Length() < 1e-4f);
    }

    [Fact]
    public void A_tube_gives_every_vertex_its_rings_bone_weight()
    {
        var frames = Straight(3);
        BoneWeight[] weights = [BoneWeight.OneBone(0), BoneWeight.Blend(0, 1, 0.5f), BoneWeight.OneBone(1)];

        var mesh = Meshes.Tube(frames, 0.2f, sides: 5, ringWeights: weights, capped: false);

        Assert.Equal(mesh.VertexCount, mesh.BoneWeights.Length);
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            // Straight puts ring i at z = i, so the rounded z of a vertex is the number of its
            // ring.
            var ring = (int)MathF.Round(mesh.Vertices[i].Z);
            Assert.Equal(weights[ring], mesh.BoneWeights[i]);
        }
    }

    [Fact]
    public void Merging_meshes_moves_them_and_keeps_mirrored_pieces_facing_out()
    {
        var box = Meshes.Box(Vector3.One);
        var b = new MeshBuilder();
        b.AddMesh(box, Matrix4x4.CreateTranslation(5, 0, 0));
        // System.Numerics applies the left matrix first, so the box is mirrored about its own
        // centre and then moved to x = -5. Mirroring reverses the winding, which the merge has to
        // undo for the faces to point outwards.
        b.AddMesh(box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-5, 0, 0), Color.Red);

        var merged = b.ToMesh();

        Assert.Equal(48, merged.VertexCount);
        AssertBounds(Bounds.FromMinMax(new Vector3(-5.5f, -0.5f, -0.5f), new Vector3(5.5f, 0.5f, 0.5f)), merged.Bounds);
        // Pieces are appended in order, so the last vertex belongs to the red box and the first to
        // the box added without a tint.
        Assert.Equal(Color.Red, merged.Colors[^1]);
        Assert.Equal(Color.White, merged.Colors[0]);
        var t = merged.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var (p, q, r) = (merged.Vertices[t[i]], merged.Vertices[t[i + 1]], merged.Vertices[t[i + 2]]);
            var centroid = (p + q + r) / 3f;
            // The boxes sit at x = 5 and x = -5, so the sign of x tells which centre a triangle
            // belongs to.
            var center = new Vector3(MathF.Sign(centroid.X) * 5f, 0, 0);
            Assert.True(Vector3.Dot(Vector3.Cross(q - p, r - p), centroid - center) > 0f, $"triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(merged.Normals[t[i]], centroid - center) > 0f, $"normal of triangle {i / 3} points inwards");
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Merging_a_mesh_gives_what_adding_its_vertices_one_by_one_gives(bool mirrored, bool plain)
    {
        // Colours, weights, a second sub-mesh after an empty one, and a skewing scale: every path through the merge.
        var part = new MeshBuilder { Color = plain ? Color.White : new Color(0.5f, 0.25f, 1f), Weight = plain ? null : new BoneWeight(2, 1f) };
        Meshes.AddBox(part, Vector3.Zero, new Vector3(0.5f, 1f, 0.25f));
        // Skipping sub-mesh 1 leaves it empty between two filled ones.
        part.SubMesh = 2;
        part.Weight = plain ? null : new BoneWeight(1, 0.5f, 3, 0.5f);
        part.AddTriangle(new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 1f, 1f), Vector3.UnitZ);
        var mesh = part.ToMesh();
        // The scale differs per axis, so normals cannot simply follow the positions. The minus
        // sign in the mirrored cases turns the handedness round.
        var transform = Matrix4x4.CreateScale(mirrored ? -1.5f : 1.5f, 0.7f, 2.2f) * Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(4f, -2f, 9f);
        var tint = new Color(0.9f, 0.8f, 0.7f, 0.6f);

        // The triangle put in first means the merge must shift the incoming vertex indices, and
        // starting at sub-mesh 1 means it must shift the sub-mesh numbers too.
        var merged = new MeshBuilder { SubMesh = 1 };
        merged.AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ);
        merged.AddMesh(mesh, transform, tint);

        // One vertex at a time, as the merge has always done it.
        var byHand = new MeshBuilder { SubMesh = 1 };
        byHand.AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ);
        var normalMatrix = transform;
        // Normals are directions, so the move is taken out; the inverse transpose of the rest
        // keeps them at right angles to surfaces that were scaled unevenly.
        normalMatrix.Translation = Vector3.Zero;
        Assert.True(Matrix4x4.Invert(normalMatrix, out var inverse));
        normalMatrix = Matrix4x4.Transpose(inverse);
        var first = byHand.VertexCount;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            // A mesh without colours counts as white, so the tint alone remains.
            byHand.Color = (mesh.Colors.Length > 0 ? mesh.Colors[i] : Color.White) * tint;
            byHand.Weight = mesh.BoneWeights.Length > 0 ? mesh.BoneWeights[i] : null;
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            byHand.AddVertex(Vector3.Transform(mesh.Vertices[i], transform), n / n.Length(), mesh.Uv[i]);
        }

        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            // Sub-meshes 0, 1 and 2 of the part land in 1, 2 and 3, next to the triangle already
            // in 1.
            byHand.SubMesh = 1 + s;
            var tris = mesh.GetTriangles(s);
            for (var i = 0; i < tris.Length; i += 3)
            {
                // Swapping the last two corners of a mirrored triangle turns its winding back.
                byHand.AddTriangleIndices(first + tris[i], first + tris[mirrored ? i + 2 : i + 1], first + tris[mirrored ? i + 1 : i + 2]);
            }
        }

        var (got, want) = (merged.ToMesh(), byHand.ToMesh());
        // The arrays are compared without a tolerance, so the merge must give the same float
        // results as the loop above, not just close ones.
        Assert.Equal(want.Vertices, got.Vertices);
        Assert.Equal(want.Normals, got.Normals);
        Assert.Equal(want.Uv, got.Uv);
        Assert.Equal(want.Colors, got.Colors);
        Assert.Equal(want.BoneWeights, got.BoneWeights);
        Assert.Equal(want.SubMeshCount, got.SubMeshCount);
        for (var s = 0; s < want.SubMeshCount; s++)
        {
            Assert.Equal(want.GetTriangles(s).ToArray(), got.GetTriangles(s).ToArray());
        }
    }

    /// <summary>
    /// Rings lie along +z, step apart and unturned, starting at the origin.
    /// </summary>
    internal static SweepFrame[] Straight(int rings, float step = 1f)
    {
        var frames = new SweepFrame[rings];
        for (var i = 0; i < rings; i++)
        {
            frames[i] = new SweepFrame(new Vector3(0, 0, i * step), Quaternion.Identity);
        }

        return frames;
    }

    private static (Mesh Mesh, Func<Vector3, Vector3> Core) Make(string shape)
    {
        // Shapes centred on the origin use it as their core. The capsule uses the nearest point of
        // its inner axis instead: a height of 3 less two radii of 0.5 leaves y from -1 to 1.
        Func<Vector3, Vector3> origin = _ => Vector3.Zero;
        return shape switch
        {
            "box" => (Meshes.Box(new Vector3(1, 2, 3)), origin),

            // A plane's front is its top: its "core" lies just below it.
            "plane 2x3" => (Meshes.Plane(4, 6, 2, 3), p => p - Vector3.UnitY),
            "cylinder 6" => (Meshes.Cylinder(1f, 2f, sides: 6), origin),
            "sphere 0" => (Meshes.Sphere(1f, 0), origin),
            "sphere 1" => (Meshes.Sphere(1f, 1), origin),
            "capsule 8x2" => (Meshes.Capsule(0.5f, 3f, sides: 8, capRings: 2), p => new Vector3(0, Math.Clamp(p.Y, -1f, 1f), 0)),
            "tube 5 rings x 6" => (Meshes.Tube(CurvedFrames(5), 0.3f, sides: 6), p => NearestFrame(CurvedFrames(5), p)),

            // The curve lies flat, so the strip faces straight up.
            "ribbon 4 frames" => (Meshes.Ribbon(CurvedFrames(4), 0.5f), p => p - Vector3.UnitY),
            _ => throw new ArgumentException(shape),
        };
    }

    private static SweepFrame[] CurvedFrames(int count)
    {
        // A quarter circle of radius 4 in the x-z plane, the tube's z along the curve.
        var frames = new SweepFrame[count];
        for (var i = 0; i < count; i++)
        {
            // Dividing by count - 1 puts the first frame at 0 and the last at 90 degrees, so count
            // must be at least 2. The forward vector below is the direction in which the position
            // moves as the angle grows.
            var a = MathF.PI * 0.5f * i / (count - 1);
            var position = new Vector3(4f - (4f * MathF.Cos(a)), 0f, 4f * MathF.Sin(a));
            var forward = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            frames[i] = SweepFrame.Along(position, forward, Vector3.UnitY);
        }

        return frames;
    }

    private static Vector3 NearestFrame(SweepFrame[] frames, Vector3 p)
    {
        // Cap faces are judged against a point just inside their end; side faces against the nearest point of the
        // polyline through the frames.
        var start = frames[0];
        var startForward = Vector3.Transform(Vector3.UnitZ, start.Rotation);
        // The centre of a start cap face lies in the plane of the first frame. The nearest point
        // on the path would lie in that plane too, leaving no component along the face normal, so
        // a point 0.01 further in is used.
        if (Vector3.Dot(p - start.Position, startForward) < 1e-4f)
        {
            return start.Position + (startForward * 0.01f);
        }

        var end = frames[^1];
        var endForward = Vector3.Transform(Vector3.UnitZ, end.Rotation);
        // The same for the other end, where inwards means against the forward direction.
        if (Vector3.Dot(p - end.Position, endForward) > -1e-4f)
        {
            return end.Position - (endForward * 0.01f);
        }

        var best = start.Position;
        for (var i = 0; i + 1 < frames.Length; i++)
        {
            var a = frames[i].Position;
            var d = frames[i + 1].Position - a;
            // Projects p onto the segment as a fraction of its length. The clamp keeps the point
            // between the two frames, and neighbouring frames must differ or this divides by zero.
            var t = Math.Clamp(Vector3.Dot(p - a, d) / d.LengthSquared(), 0f, 1f);
            var q = a + (d * t);
            if (Vector3.DistanceSquared(q, p) < Vector3.DistanceSquared(best, p))
            {
                best = q;
            }
        }

        return best;
    }

    /// <summary>
    /// Compares centre and half-size by distance, so the tolerance covers the three axes together.
    /// </summary>
    internal static void AssertBounds(Bounds expected, Bounds actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected.Center, actual.Center) < tolerance, $"centre {actual.Center}, expected {expected.Center}");
        Assert.True(Vector3.Distance(expected.Extents, actual.Extents) < tolerance, $"extents {actual.Extents}, expected {expected.Extents}");
    }
}
