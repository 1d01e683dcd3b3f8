using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.Rendering;

/// <summary>
/// Draws a mesh whose vertices follow bones: each vertex is moved by up to four bones of the ordered
/// <see cref="Bones"/> list (by position in the list) through the mesh's bind poses, and the weighted results are
/// blended (linear blend skinning). A vertex whose bones are missing, or that has no weights, moves with this
/// renderer's own transform instead.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Matrix4x4[] skinMatrices = [];
    private bool[] boneMissing = [];

    public Mesh? SharedMesh { get; set; }

    /// <summary>The top of the skeleton the bones belong to (used to find the skeleton by name when rebinding).</summary>
    public Transform? RootBone { get; set; }

    /// <summary>The bones in the order the mesh's bone weights count them.</summary>
    public Transform?[] Bones { get; set; } = [];

    /// <summary>
    /// A world box that holds the skinned mesh: the mesh's box as each bone would carry it rigidly, all together. A
    /// blend of bones puts a vertex between those places, so it stays inside.
    /// </summary>
    public override Bounds Bounds
    {
        get
        {
            var mesh = SharedMesh;
            if (mesh is null)
            {
                return new Bounds(Transform.Position, default);
            }

            var count = PrepareMatrices(mesh);
            var local = mesh.Bounds;
            if (mesh.BoneWeights.Length == 0 || count == 0)
            {
                return RenderBounds.Transform(local, Transform.LocalToWorldMatrix);
            }

            Bounds? result = null;
            for (var i = 0; i < count; i++)
            {
                if (!boneMissing[i])
                {
                    result = Grow(result, RenderBounds.Transform(local, skinMatrices[i]));
                }
            }

            if (result is null || AnyBoneMissing(count))
            {
                result = Grow(result, RenderBounds.Transform(local, Transform.LocalToWorldMatrix));
            }

            return result.Value;
        }
    }

    /// <summary>
    /// Writes the world-space position (and, if <paramref name="normals"/> is not empty, the unit normal) of every
    /// vertex of <see cref="SharedMesh"/> as the bones stand now. Both spans need room for the mesh's vertex count.
    /// Allocates nothing once the bone count has been seen.
    /// </summary>
    public void SkinInto(Span<Vector3> positions, Span<Vector3> normals)
    {
        var mesh = SharedMesh;
        if (mesh is null)
        {
            return;
        }

        var vertices = mesh.Vertices;
        var meshNormals = mesh.Normals;
        var weights = mesh.BoneWeights;
        var n = vertices.Length;
        if (positions.Length < n)
        {
            throw new ArgumentException($"Room for {n} positions is needed, not {positions.Length}.", nameof(positions));
        }

        var wantNormals = !normals.IsEmpty && meshNormals.Length == n;
        if (wantNormals && normals.Length < n)
        {
            throw new ArgumentException($"Room for {n} normals is needed, not {normals.Length}.", nameof(normals));
        }

        var count = PrepareMatrices(mesh);
        var own = Transform.LocalToWorldMatrix;
        for (var v = 0; v < n; v++)
        {
            var p = vertices[v];
            var normal = wantNormals ? meshNormals[v] : default;
            if (weights.Length != n || weights[v].TotalWeight <= 1e-6f)
            {
                positions[v] = Vector3.Transform(p, own);
                if (wantNormals)
                {
                    normals[v] = MeshBuilder.SafeNormalize(Vector3.TransformNormal(normal, own), Vector3.UnitY);
                }

                continue;
            }

            var w = weights[v];
            var scale = 1f / w.TotalWeight;
            var sumP = Vector3.Zero;
            var sumN = Vector3.Zero;
            Accumulate(w.BoneIndex0, w.Weight0 * scale, p, normal, wantNormals, count, own, ref sumP, ref sumN);
            Accumulate(w.BoneIndex1, w.Weight1 * scale, p, normal, wantNormals, count, own, ref sumP, ref sumN);
            Accumulate(w.BoneIndex2, w.Weight2 * scale, p, normal, wantNormals, count, own, ref sumP, ref sumN);
            Accumulate(w.BoneIndex3, w.Weight3 * scale, p, normal, wantNormals, count, own, ref sumP, ref sumN);
            positions[v] = sumP;
            if (wantNormals)
            {
                normals[v] = MeshBuilder.SafeNormalize(sumN, Vector3.UnitY);
            }
        }
    }

    /// <summary>
    /// Fills the bind poses of <paramref name="mesh"/> from the bones as they stand now, with this renderer's transform
    /// as the mesh's space: the pose in which the mesh was modelled.
    /// </summary>
    public void BindToCurrentPose(Mesh mesh)
    {
        var root = Transform.LocalToWorldMatrix;
        var poses = new Matrix4x4[Bones.Length];
        for (var i = 0; i < poses.Length; i++)
        {
            var bone = Bones[i];
            if (bone is null || !Matrix4x4.Invert(bone.LocalToWorldMatrix, out var toBone))
            {
                poses[i] = Matrix4x4.Identity;
                continue;
            }

            poses[i] = root * toBone;
        }

        mesh.BindPoses = poses;
    }

    private void Accumulate(int bone, float weight, Vector3 p, Vector3 normal, bool wantNormals, int count, Matrix4x4 own, ref Vector3 sumP, ref Vector3 sumN)
    {
        if (weight == 0f)
        {
            return;
        }

        var m = (uint)bone < (uint)count && !boneMissing[bone] ? skinMatrices[bone] : own;
        sumP += Vector3.Transform(p, m) * weight;
        if (wantNormals)
        {
            sumN += Vector3.TransformNormal(normal, m) * weight;
        }
    }

    /// <summary>Bone matrix i = bind pose i x bone i's local-to-world: mesh space straight to the bone's world place.</summary>
    private int PrepareMatrices(Mesh mesh)
    {
        var list = Bones;
        var poses = mesh.BindPoses;
        var count = list.Length;
        if (skinMatrices.Length < count)
        {
            skinMatrices = new Matrix4x4[count];
            boneMissing = new bool[count];
        }

        for (var i = 0; i < count; i++)
        {
            var bone = list[i];
            var missing = !bone.IsAlive();
            boneMissing[i] = missing;
            skinMatrices[i] = missing ? Matrix4x4.Identity : (i < poses.Length ? poses[i] : Matrix4x4.Identity) * bone!.LocalToWorldMatrix;
        }

        return count;
    }

    private static Bounds Grow(Bounds? box, Bounds more)
    {
        if (box is not { } b)
        {
            return more;
        }

        b.Encapsulate(more);
        return b;
    }

    private bool AnyBoneMissing(int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (boneMissing[i])
            {
                return true;
            }
        }

        return false;
    }
}
