/*
 * Checks mesh skinning on a small tube driven by two bones, shoulder and elbow. TwoBoneTube builds
 * and binds the rig, a test then moves or destroys parts of it, and Skin returns the world-space
 * result. Vertices are picked out by their z in the unskinned mesh, which stays fixed while the
 * skinned positions move. The rig lives in an engine that xUnit creates anew for each test.
 */
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Engine.Tests.Rendering;

public sealed class SkinningTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Bending_the_second_bone_of_a_two_bone_tube_bends_its_far_half()
    {
        var (skin, elbow) = TwoBoneTube(new Vector3(3, 1, 0));
        var rest = Skin(skin).Positions;

        // In the bind pose the tube is where it was modelled, moved with the renderer's object.
        var mesh = skin.SharedMesh!;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            AssertClose(mesh.Vertices[i] + new Vector3(3, 1, 0), rest[i]);
        }

        // A quarter turn of the elbow (at z = 2) swings the far end (z = 4) round to +x.
        elbow.LocalRotation = EngineMath.Euler(0, 90, 0);
        var (bent, normals) = Skin(skin);

        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var z = mesh.Vertices[i].Z;
            // Rings at z = 0 and 1 hang wholly on the shoulder, so the elbow's turn must not move
            // them; the extra 0.01 absorbs rounding.
            if (z <= 1.01f)
            {
                AssertClose(rest[i], bent[i]);
            }

            // Blending shortens normals: half of (1, 0, 0) plus half of (0, 0, -1) has length
            // 0.707. The ring at the elbow therefore passes only if the result is normalised
            // again.
            Assert.Equal(1f, normals[i].Length(), 3);
        }

        // The elbow sits at (3, 1, 2) in the world and the end ring lies 2 beyond it, so after the
        // turn those 2 units run along x and the centre is at (5, 1, 2).
        AssertClose(new Vector3(3 + 2, 1, 2), RingCentre(mesh, bent, 4f));

        // The ring at the elbow takes half of each bone: it stays on the bend, between the two pulls.
        var middle = RingCentre(mesh, bent, 2f);
        // The ring's centre coincides with the elbow's pivot, which the turn leaves in place, so
        // both bones put it at the same point.
        AssertClose(new Vector3(3, 1, 2), middle);
        var end = RingOffsets(mesh, bent, 4f);
        Assert.All(end, offset => Assert.True(MathF.Abs(offset.X) < 1e-3f, $"the end ring should lie across z now, got {offset}"));
    }

    [Fact]
    public void Skinned_bounds_hold_every_skinned_vertex()
    {
        var (skin, elbow) = TwoBoneTube(Vector3.Zero);
        elbow.LocalRotation = EngineMath.Euler(40, 70, 0);
        // Moves the shoulder, and the elbow with it, but not the renderer's own object, so bounds
        // taken from that object's transform alone would miss the vertices.
        elbow.Transform.Parent!.Position = new Vector3(-2, 5, 1);

        var positions = Skin(skin).Positions;
        var box = skin.Bounds;

        Assert.All(positions, p => Assert.True(Grow(box, 1e-3f).Contains(p), $"{p} lies outside {box}"));
    }

    [Fact]
    public void A_vertex_whose_bone_is_gone_moves_with_the_renderer()
    {
        var (skin, elbow) = TwoBoneTube(new Vector3(0, 2, 0));
        var mesh = skin.SharedMesh!;
        engine.DestroyImmediate(elbow.SceneObject);
        // Only the body moves; the shoulder is its sibling and stays behind. A vertex at the new
        // offset must therefore be following the renderer, not a bone.
        skin.Transform.Position = new Vector3(10, 2, 0);

        var positions = Skin(skin).Positions;

        for (var i = 0; i < mesh.VertexCount; i++)
        {
            // Rings at z = 3 and 4 depend on the lost elbow alone. The ring at 2 is left out
            // because half its weight is on the surviving shoulder.
            if (mesh.Vertices[i].Z >= 2.99f)
            {
                AssertClose(mesh.Vertices[i] + new Vector3(10, 2, 0), positions[i]);
            }
        }
    }

    /// <summary>A tube along z from 0 to 4 with rings every unit: bone 0 (shoulder, at 0) then bone 1 (elbow, at 2).</summary>
    private (SkinnedMeshRenderer Skin, Transform Elbow) TwoBoneTube(Vector3 at)
    {
        var root = engine.CreateObject("rider");
        root.Transform.Position = at;
        var shoulder = engine.CreateObject("shoulder", root.Transform).Transform;
        var elbow = engine.CreateObject("elbow", shoulder).Transform;
        elbow.LocalPosition = new Vector3(0, 0, 2);
        var body = engine.CreateObject("body", root.Transform);

        // One entry per ring, in order along z, so the third belongs to the ring at z = 2, where
        // the elbow sits.
        BoneWeight[] weights = [BoneWeight.OneBone(0), BoneWeight.OneBone(0), BoneWeight.Blend(0, 1, 0.5f), BoneWeight.OneBone(1), BoneWeight.OneBone(1)];
        var mesh = Meshes.Tube(MeshBuilderTests.Straight(5), 0.25f, sides: 6, ringWeights: weights, capped: false);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.RootBone = shoulder;
        skin.Bones = [shoulder, elbow];
        // Has to come last: the pose at this moment becomes the rest pose, so the bones must
        // already be placed and listed. Moving a bone before this call would not deform the tube.
        skin.BindToCurrentPose(mesh);
        return (skin, elbow);
    }

    private static (Vector3[] Positions, Vector3[] Normals) Skin(SkinnedMeshRenderer skin)
    {
        // SkinInto fills arrays supplied by the caller, so both are sized to the mesh's vertex
        // count first.
        var n = skin.SharedMesh!.VertexCount;
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        skin.SkinInto(positions, normals);
        return (positions, normals);
    }

    /// <summary>
    /// Averages the skinned positions of the vertices whose unskinned z matches, so a ring is still
    /// found after it has moved. The z must be that of a real ring: with no match the division by
    /// zero gives NaN, and AssertClose then fails.
    /// </summary>
    private static Vector3 RingCentre(Mesh mesh, Vector3[] skinned, float z)
    {
        var sum = Vector3.Zero;
        var count = 0;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            if (MathF.Abs(mesh.Vertices[i].Z - z) < 1e-3f)
            {
                sum += skinned[i];
                count++;
            }
        }

        return sum / count;
    }

    /// <summary>
    /// Offsets are taken from the ring's own centre, which removes its movement and leaves its
    /// orientation: a ring turned to lie across z has x offsets near zero.
    /// </summary>
    private static List<Vector3> RingOffsets(Mesh mesh, Vector3[] skinned, float z)
    {
        var centre = RingCentre(mesh, skinned, z);
        var offsets = new List<Vector3>();
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            if (MathF.Abs(mesh.Vertices[i].Z - z) < 1e-3f)
            {
                offsets.Add(skinned[i] - centre);
            }
        }

        return offsets;
    }

    /// <summary>
    /// Extents are half sizes, so the box gains this much on each side, leaving room for rounding
    /// at its faces.
    /// </summary>
    private static Bounds Grow(Bounds b, float by) => new(b.Center, b.Extents + new Vector3(by));

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
