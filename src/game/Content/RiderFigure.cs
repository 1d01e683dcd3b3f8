using System.Numerics;
using Tracklayer.Engine.Animation;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Events;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Game;

/// <summary>
/// A chunky, big-headed rider sitting in a cart, facing forward: one of three bodies and one of the shirt colours are
/// drawn when the level starts, the arms, head, body and mouth are posed by the animation controller, and three
/// animation events fire its vomit to the left, ahead or to the right.
/// </summary>
public sealed class RiderFigure
{
    /// <summary>Height of the shoulders above the rider's origin (the seat).</summary>
    public const float ShoulderHeight = 0.52f;

    /// <summary>Height of the head's centre above the seat.</summary>
    public const float HeadHeight = 0.84f;

    private static readonly Color SkinTone = new(1f, 0.8f, 0.64f);
    private static readonly Color HairTone = new(0.3f, 0.19f, 0.12f);
    private static readonly Color EyeTone = new(0.08f, 0.08f, 0.12f);
    private static readonly Color MouthTone = new(0.45f, 0.1f, 0.12f);

    // The same for every rider of every scene and never changed: made once, shared by all.
    private static readonly Lazy<Mesh[]> Shapes = new(() =>
    [
        RoundBody(), SlimBody(), BlockBody(), Head(),
        Meshes.Box(new Vector3(0.12f, 0.05f, 0.04f), MouthTone), Meshes.Capsule(0.075f, 0.44f, 8, 2), Meshes.Sphere(0.085f, 1, SkinTone),
    ]);

    // Built once and never changed afterwards: an animator keeps all of its playing state itself, and the clips keep
    // none, so every rider of every scene can play the same controller.
    private static readonly Lazy<AnimatorController> SharedController = new(RiderAnimation.Build);

    private readonly CoasterLook look;
    private readonly AnimatorController controller;
    private readonly Mesh[] bodies;
    private readonly Mesh head;
    private readonly Mesh mouth;
    private readonly Mesh arm;
    private readonly Mesh hand;

    public RiderFigure(CoasterLook look, AnimatorController? controller = null)
    {
        this.look = look;
        this.controller = controller ?? SharedController.Value;
        var shapes = Shapes.Value;
        bodies = [shapes[0], shapes[1], shapes[2]];
        head = shapes[3];
        mouth = shapes[4];
        arm = shapes[5];
        hand = shapes[6];
    }

    /// <summary>Builds the shared controller now, off the thread that builds the scenes.</summary>
    internal static void WarmUpController() => _ = SharedController.Value;

    /// <summary>Makes the shared shapes now, off the thread that builds the scenes.</summary>
    internal static void WarmUpShapes() => _ = Shapes.Value;

    /// <summary>The body shapes a rider picks from.</summary>
    public int BodyCount => bodies.Length;

    public AnimatorController Controller => controller;

    /// <summary>Builds a rider on <paramref name="seat"/> (its origin at seat height, facing the seat's forward).</summary>
    public Rider Build(GameEngine engine, Transform seat, string name)
    {
        var root = engine.CreateObject(name, seat);
        var rider = root.AddComponent<Rider>();
        var animator = root.AddComponent<Animator>();
        animator.controller = controller;
        var pose = root.AddComponent<RiderPose>();

        var body = Part(engine, "Body", root.Transform, Vector3.Zero);
        for (var i = 0; i < bodies.Length; i++)
        {
            var shape = Part(engine, "Torso" + i, body, Vector3.Zero);
            var renderer = Draw(shape.SceneObject, bodies[i], look.Shirts[0]);
            shape.SceneObject.SetActive(false);
            rider.meshes.Add(shape.SceneObject);
            rider.meshMaterials.Add(renderer);
        }

        var headPart = Part(engine, "Head", body, new Vector3(0f, HeadHeight, 0f));
        var face = Draw(headPart.SceneObject, head, look.Skin);
        var mouthPart = Part(engine, "Mouth", headPart, new Vector3(0f, -0.1f, 0.245f));
        Draw(mouthPart.SceneObject, mouth, look.Skin);

        var armLeft = Arm(engine, body, -1f, rider);
        var armRight = Arm(engine, body, 1f, rider);

        var vomit = CoasterEffects.Vomit(engine, body, new Vector3(0f, HeadHeight - 0.1f, 0.26f));
        rider.animationEvents = new ConfigurableEvent?[RiderAnimation.PukeYaw.Length];
        for (var i = 0; i < RiderAnimation.PukeYaw.Length; i++)
        {
            var yaw = RiderAnimation.PukeYaw[i];
            var gush = new ConfigurableEvent();
            gush.AddCall(
                () =>
                {
                    vomit.Transform.LocalRotation = EngineMath.Euler(35f, yaw * 1.3f, 0f);
                    vomit.Play();
                },
                vomit,
                "Play");
            rider.animationEvents[i] = gush;
        }

        rider.materials.AddRange(look.Shirts);

        pose.body = body;
        pose.head = headPart;
        pose.armLeft = armLeft;
        pose.armRight = armRight;
        pose.mouth = mouthPart;
        pose.face = face;
        return rider;
    }

    private Transform Arm(GameEngine engine, Transform body, float side, Rider rider)
    {
        var shoulder = Part(engine, side < 0f ? "ArmL" : "ArmR", body, new Vector3(0.27f * side, ShoulderHeight, 0f));
        var sleeve = Part(engine, "Sleeve", shoulder, new Vector3(0f, -0.19f, 0f));
        rider.meshMaterials.Add(Draw(sleeve.SceneObject, arm, look.Shirts[0]));
        var palm = Part(engine, "Hand", shoulder, new Vector3(0f, -0.42f, 0f));
        Draw(palm.SceneObject, hand, look.Skin);
        shoulder.LocalRotation = EngineMath.Euler(0f, 0f, 20f * side);
        return shoulder;
    }

    private static Transform Part(GameEngine engine, string name, Transform parent, Vector3 localPosition)
    {
        var obj = engine.CreateObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        return obj.Transform;
    }

    private static MeshRenderer Draw(SceneObject obj, Mesh mesh, Material material)
    {
        obj.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        return renderer;
    }

    private static Mesh RoundBody()
    {
        var b = new MeshBuilder();
        b.AddMesh(Meshes.Capsule(0.23f, 0.66f, 10, 3), Matrix4x4.CreateTranslation(0f, 0.3f, 0f));
        return b.ToMesh("RoundBody");
    }

    private static Mesh SlimBody()
    {
        var b = new MeshBuilder();
        b.AddMesh(Meshes.Capsule(0.17f, 0.72f, 10, 3), Matrix4x4.CreateTranslation(0f, 0.33f, 0f));
        b.AddMesh(Meshes.Cylinder(0.2f, 0.1f, 10), Matrix4x4.CreateTranslation(0f, 0.58f, 0f));
        return b.ToMesh("SlimBody");
    }

    private static Mesh BlockBody()
    {
        var b = new MeshBuilder();
        Meshes.AddBox(b, new Vector3(0f, 0.3f, 0f), new Vector3(0.25f, 0.31f, 0.17f));
        Meshes.AddBox(b, new Vector3(0f, 0.62f, 0f), new Vector3(0.09f, 0.03f, 0.09f));
        return b.ToMesh("BlockBody");
    }

    private static Mesh Head()
    {
        var b = new MeshBuilder();
        b.AddMesh(Meshes.Sphere(0.27f, 1, SkinTone), Matrix4x4.Identity);
        b.AddMesh(Meshes.Sphere(0.285f, 1, HairTone), Matrix4x4.CreateScale(1f, 0.62f, 1f) * Matrix4x4.CreateTranslation(0f, 0.1f, -0.04f));
        for (var side = -1; side <= 1; side += 2)
        {
            b.AddMesh(Meshes.Sphere(0.045f, 0, EyeTone), Matrix4x4.CreateTranslation(0.095f * side, 0.03f, 0.24f));
            b.AddMesh(Meshes.Sphere(0.06f, 0, SkinTone), Matrix4x4.CreateTranslation(0.27f * side, -0.01f, 0f));
        }

        b.AddMesh(Meshes.Sphere(0.05f, 0, new Color(0.95f, 0.66f, 0.52f)), Matrix4x4.CreateTranslation(0f, -0.03f, 0.27f));
        return b.ToMesh("Head");
    }
}
