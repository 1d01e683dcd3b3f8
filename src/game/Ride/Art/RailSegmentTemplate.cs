using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.Scenes;

namespace Tracklayer.Game.Ride.Art;

/// <summary>
/// One rail segment: a chain of joints (each parented to the one before it) and a skinned mesh of two running rails
/// on sleepers whose every cross-section is bound to one joint. The coaster places the joints along the path the
/// cart took, so the mesh bends through loops and twists; joints not yet placed sit on the last placed one and
/// their part of the mesh stays folded away.
/// </summary>
public static class RailSegmentTemplate
{
    public const string Name = "RailSegment";

    /// <summary>Joints per segment: the coaster starts a new segment every this many samples.</summary>
    public const int JointCount = 10;

    /// <summary>Distance between the two running rails' centres.</summary>
    public const float Gauge = 0.9f;

    public const float RailRadius = 0.1f;

    /// <summary>How far below the rails the sleepers' centres lie.</summary>
    public const float SleeperDrop = 0.14f;

    /// <summary>The spacing the mesh is modelled at; the placed joints decide the real shape.</summary>
    private const float ModelSpacing = 1f;

    // Every clone names its joints alike: the names are made once, not at every clone.
    private static readonly string[] JointNames = MakeJointNames(JointCount);

    /// <summary>The segment's mesh, the same for every scene: made once, shared by every clone of every scene.</summary>
    private static readonly Lazy<Mesh> SharedMesh = new(() => BuildMesh(JointCount));

    /// <summary>Makes the shared mesh now, off the thread that builds the scenes.</summary>
    internal static void WarmUp() => _ = SharedMesh.Value;

    /// <summary>
    /// Registers the template with the engine, sharing one mesh among all its clones. The mesh is first needed by the
    /// first clone, seconds into the ride, not by the scene's build.
    /// </summary>
    public static Template Register(GameEngine engine, CoasterLook look)
    {
        var materials = new Material?[] { look.RailMetal, look.Accent, look.Accent };
        return engine.Templates.Register(Name, e => Build(e, SharedMesh.Value, materials));
    }

    /// <summary>
    /// The segment's mesh for a chain of <paramref name="joints"/>: sub-mesh 0 the rails, 1 the sleepers, 2 the chairs
    /// that hold the rails on them (apart, so that far away, where they are smaller than a pixel, they can be left out).
    /// </summary>
    public static Mesh BuildMesh(int joints)
    {
        var frames = new SweepFrame[joints];
        var weights = new BoneWeight[joints];
        var b = new MeshBuilder();
        for (var side = -1; side <= 1; side += 2)
        {
            for (var i = 0; i < joints; i++)
            {
                frames[i] = new SweepFrame(new Vector3(side * Gauge * 0.5f, 0f, i * ModelSpacing), Quaternion.Identity);
                weights[i] = BoneWeight.OneBone(i);
            }

            b.AddMesh(Meshes.Tube(frames, RailRadius, 8, weights), Matrix4x4.Identity);
        }

        b.SubMesh = 1;
        for (var i = 0; i < joints; i++)
        {
            b.Weight = BoneWeight.OneBone(i);
            var z = i * ModelSpacing;
            Meshes.AddBox(b, new Vector3(0f, -SleeperDrop, z), new Vector3((Gauge * 0.5f) + 0.18f, 0.06f, 0.14f));
        }

        // The chairs that hold each rail on its sleeper.
        b.SubMesh = 2;
        for (var i = 0; i < joints; i++)
        {
            b.Weight = BoneWeight.OneBone(i);
            var z = i * ModelSpacing;
            for (var side = -1; side <= 1; side += 2)
            {
                Meshes.AddBox(b, new Vector3(side * Gauge * 0.5f, -0.08f, z), new Vector3(0.07f, 0.04f, 0.1f));
            }
        }

        var mesh = b.ToMesh("RailSegment");
        var poses = new Matrix4x4[joints];
        for (var i = 0; i < joints; i++)
        {
            poses[i] = Matrix4x4.CreateTranslation(0f, 0f, -i * ModelSpacing);
        }

        mesh.BindPoses = poses;
        return mesh;
    }

    private static string[] MakeJointNames(int count)
    {
        var names = new string[count];
        for (var i = 0; i < count; i++)
        {
            names[i] = "Joint" + i;
        }

        return names;
    }

    private static SceneObject Build(GameEngine engine, Mesh mesh, Material?[] materials)
    {
        var root = engine.CreateObject(Name);
        root.Layer = CoasterLook.RailLayer;
        var jc = root.AddComponent<JointController>();
        var count = mesh.BindPoses.Length;
        var bones = new Transform?[count];
        var parent = root.Transform;
        for (var i = 0; i < count; i++)
        {
            var joint = engine.CreateObject(i < JointNames.Length ? JointNames[i] : "Joint" + i, parent);
            joint.Transform.LocalPosition = new Vector3(0f, 0f, i == 0 ? 0f : ModelSpacing);
            bones[i] = joint.Transform;
            parent = joint.Transform;
        }

        jc.initJoint = bones[0]!.SceneObject;
        jc.joints = new List<Transform>(count);
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.RootBone = bones[0];
        skin.Bones = bones;
        skin.SharedMaterials = materials;
        return root;
    }
}
