using System.Numerics;
using Tracklayer.Engine.Animation;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Events;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Game.Ride.Art;

namespace Tracklayer.Game.Riders;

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
    public const float HeadHeight = 0.9f;

    /// <summary>Radius of the head; the face's features sit on its front.</summary>
    public const float HeadRadius = 0.27f;

    private static readonly Color SkinTone = new(1f, 0.8f, 0.64f);
    // How far the face plate stands off the head: clear of the head's own facets, so that neither shows through.
    private const float PlateLift = 0.009f;

    private static readonly Color FaceTone = new(0.97f, 0.79f, 0.64f);
    private static readonly Color HairTone = new(0.3f, 0.19f, 0.12f);
    private static readonly Color InkTone = new(0.07f, 0.06f, 0.09f);
    private static readonly Color EyeWhite = new(0.96f, 0.96f, 0.94f);
    private static readonly Color MouthTone = new(0.42f, 0.06f, 0.1f);
    private static readonly Color TongueTone = new(0.95f, 0.45f, 0.5f);

    // Where the features sit on the face (head-local, before the curve of the head puts them on its surface).
    private static readonly Vector2 EyeAt = new(0.1f, 0.035f);
    private static readonly Vector2 MouthAt = new(0f, -0.105f);

    // The same for every rider of every scene and never changed: made once, shared by all.
    private static readonly Lazy<Mesh[]> Shapes = new(() =>
    [
        RoundBody(), SlimBody(), BlockBody(), Head(), Hair(), Meshes.Capsule(0.075f, 0.44f, 8, 2), Meshes.Sphere(0.085f, 1, SkinTone), FacePlate(),
    ]);

    private static readonly Lazy<Mesh[]> EyeShapes = new(() => [.. Enum.GetValues<RiderPose.Eyes>().Select(EyesMesh)]);

    private static readonly Lazy<Mesh[]> MouthShapes = new(() => [.. Enum.GetValues<RiderPose.Mouth>().Select(MouthMesh)]);

    // Built once and never changed afterwards: an animator keeps all of its playing state itself, and the clips keep
    // none, so every rider of every scene can play the same controller.
    private static readonly Lazy<AnimatorController> SharedController = new(RiderAnimation.Build);

    private readonly CoasterLook look;
    private readonly AnimatorController controller;
    private readonly Mesh[] bodies;
    private readonly Mesh head;
    private readonly Mesh hair;
    private readonly Mesh facePlate;
    private readonly Mesh arm;
    private readonly Mesh hand;

    // Eyes and mouth are drawn unlit, so that they read as dark on light whatever side the sun is on.
    private readonly Material faceInk = Material.Unlit(Color.White, "FaceInk");

    public RiderFigure(CoasterLook look, AnimatorController? controller = null)
    {
        this.look = look;
        this.controller = controller ?? SharedController.Value;
        var shapes = Shapes.Value;
        bodies = [shapes[0], shapes[1], shapes[2]];
        head = shapes[3];
        hair = shapes[4];
        facePlate = shapes[7];
        arm = shapes[5];
        hand = shapes[6];
    }

    /// <summary>Builds the shared controller now, off the thread that builds the scenes.</summary>
    internal static void WarmUpController() => _ = SharedController.Value;

    /// <summary>Makes the shared shapes now, off the thread that builds the scenes.</summary>
    internal static void WarmUpShapes()
    {
        _ = Shapes.Value;
        _ = EyeShapes.Value;
        _ = MouthShapes.Value;
    }

    /// <summary>The eye shapes a face can wear, by <see cref="RiderPose.Eyes"/>.</summary>
    public static IReadOnlyList<Mesh> EyeMeshes => EyeShapes.Value;

    /// <summary>The mouth shapes a face can wear, by <see cref="RiderPose.Mouth"/>.</summary>
    public static IReadOnlyList<Mesh> MouthMeshes => MouthShapes.Value;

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

        // The head's forward axis is the way the face looks: the features are on its +z side.
        var headPart = Part(engine, "Head", body, new Vector3(0f, HeadHeight, 0f));
        var face = Draw(headPart.SceneObject, head, look.Skin);
        Draw(Part(engine, "Hair", headPart, Vector3.Zero).SceneObject, hair, look.Skin);
        var faceFront = Draw(Part(engine, "Face", headPart, Vector3.Zero).SceneObject, facePlate, faceInk);
        var eyesPart = Part(engine, "Eyes", headPart, Vector3.Zero);
        Draw(eyesPart.SceneObject, EyeShapes.Value[0], faceInk);
        var mouthPart = Part(engine, "Mouth", headPart, OnFace(MouthAt, PlateLift));
        mouthPart.LocalRotation = Facing(MouthAt);
        Draw(mouthPart.SceneObject, MouthShapes.Value[0], faceInk);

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
        pose.faceFront = faceFront;
        pose.eyeFilter = eyesPart.SceneObject.GetComponent<MeshFilter>();
        pose.mouthFilter = mouthPart.SceneObject.GetComponent<MeshFilter>();
        pose.eyeMeshes = EyeShapes.Value;
        pose.mouthMeshes = MouthShapes.Value;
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
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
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
        b.AddMesh(Meshes.Sphere(HeadRadius, 2, SkinTone), Matrix4x4.Identity);
        for (var side = -1; side <= 1; side += 2)
        {
            b.AddMesh(Meshes.Sphere(0.06f, 0, SkinTone), Matrix4x4.CreateTranslation(HeadRadius * side, -0.01f, 0f));
        }

        b.AddMesh(Meshes.Sphere(0.045f, 0, new Color(0.95f, 0.66f, 0.52f)), Matrix4x4.CreateTranslation(OnFace(new Vector2(0f, -0.035f), -0.02f)));
        return b.ToMesh("Head");
    }

    /// <summary>
    /// The front of the head, drawn unlit over the lit skin: whichever side the sun shines from, the face the camera
    /// looks at stays light and its features dark on it.
    /// </summary>
    private static Mesh FacePlate()
    {
        const int Rings = 5;
        const int Sides = 16;
        const float Spread = 62f * MathF.PI / 180f;
        var b = new MeshBuilder { Color = FaceTone };
        var r = HeadRadius + PlateLift;
        Vector3 At(int ring, int side)
        {
            var polar = Spread * ring / Rings;
            var around = MathF.Tau * side / Sides;
            return new Vector3(MathF.Sin(polar) * MathF.Cos(around), MathF.Sin(polar) * MathF.Sin(around), MathF.Cos(polar)) * r;
        }

        for (var ring = 0; ring < Rings; ring++)
        {
            for (var side = 0; side < Sides; side++)
            {
                var a = At(ring, side);
                var c = At(ring + 1, side);
                var d = At(ring + 1, side + 1);
                b.AddTriangle(a, c, d, a + c + d);
                if (ring > 0)
                {
                    var e = At(ring, side + 1);
                    b.AddTriangle(a, d, e, a + d + e);
                }
            }
        }

        return b.ToMesh("FacePlate");
    }

    /// <summary>A cap of hair on the crown and the back of the head, leaving the forehead and the face bare.</summary>
    private static Mesh Hair()
    {
        var b = new MeshBuilder();
        b.AddMesh(Meshes.Sphere(0.29f, 1, HairTone), Matrix4x4.CreateScale(1f, 0.72f, 1f) * Matrix4x4.CreateTranslation(0f, 0.11f, -0.075f));
        return b.ToMesh("Hair");
    }

    private static Mesh EyesMesh(RiderPose.Eyes shape)
    {
        var b = new MeshBuilder();
        for (var side = -1; side <= 1; side += 2)
        {
            var at = new Vector2(EyeAt.X * side, EyeAt.Y);
            switch (shape)
            {
                case RiderPose.Eyes.Open:
                    Dot(b, at, 0.05f, 0.058f, EyeWhite, PlateLift + 0.003f);
                    Dot(b, at + new Vector2(-0.006f * side, -0.008f), 0.027f, 0.03f, InkTone, PlateLift + 0.012f);
                    break;
                case RiderPose.Eyes.Wide:
                    Dot(b, at + new Vector2(0f, 0.008f), 0.062f, 0.072f, EyeWhite, PlateLift + 0.003f);
                    Dot(b, at + new Vector2(0f, 0.006f), 0.021f, 0.021f, InkTone, PlateLift + 0.014f);

                    // Brows raised, their inner ends higher: fright.
                    Bar(b, at + new Vector2(0f, 0.1f), 0.09f, 0.022f, 18f * side, InkTone);
                    break;
                case RiderPose.Eyes.Squeezed:
                    // > < : screwed shut against the queasiness.
                    Bar(b, at + new Vector2(0f, 0.014f), 0.075f, 0.02f, -28f * side, InkTone);
                    Bar(b, at + new Vector2(0f, -0.014f), 0.075f, 0.02f, 28f * side, InkTone);
                    break;
                case RiderPose.Eyes.Closed:
                    Bar(b, at + new Vector2(0.018f * side, 0.004f), 0.05f, 0.02f, -14f * side, InkTone);
                    Bar(b, at - new Vector2(0.018f * side, -0.004f), 0.05f, 0.02f, 14f * side, InkTone);
                    break;
                default:
                    // X: out cold.
                    Bar(b, at, 0.115f, 0.026f, 45f, InkTone);
                    Bar(b, at, 0.115f, 0.026f, -45f, InkTone);
                    break;
            }
        }

        return b.ToMesh("Eyes" + shape);
    }

    /// <summary>A mouth shape in the mouth part's own frame: x across the face, y up, z out of it.</summary>
    private static Mesh MouthMesh(RiderPose.Mouth shape)
    {
        var b = new MeshBuilder();
        switch (shape)
        {
            case RiderPose.Mouth.Smile:
                Stroke(b, [new(-0.075f, 0.022f), new(-0.04f, -0.008f), new(0f, -0.016f), new(0.04f, -0.008f), new(0.075f, 0.022f)], 0.026f, InkTone);
                break;
            case RiderPose.Mouth.Grin:
                Flat(b, new Vector2(0f, -0.006f), 0.085f, 0.05f, MouthTone, 0f, 0.002f);
                Flat(b, new Vector2(0f, -0.03f), 0.045f, 0.02f, TongueTone, 0f, 0.004f);
                Flat(b, new Vector2(0f, 0.028f), 0.1f, 0.012f, InkTone, 0f, 0.005f);
                break;
            case RiderPose.Mouth.Scream:
                Flat(b, Vector2.Zero, 0.05f, 0.06f, MouthTone, 0f, 0.002f);
                Flat(b, new Vector2(0f, -0.028f), 0.03f, 0.018f, TongueTone, 0f, 0.004f);
                break;
            case RiderPose.Mouth.Queasy:
                Stroke(b, [new(-0.075f, -0.005f), new(-0.04f, 0.012f), new(-0.012f, -0.01f), new(0.015f, 0.012f), new(0.045f, -0.01f), new(0.075f, 0.006f)], 0.018f, InkTone);
                break;
            default:
                Flat(b, Vector2.Zero, 0.04f, 0.03f, MouthTone, 0f, 0.002f);
                break;
        }

        return b.ToMesh("Mouth" + shape);
    }

    /// <summary>A rounded dot on the face's surface at <paramref name="at"/>, half-sizes across and up.</summary>
    private static void Dot(MeshBuilder b, Vector2 at, float halfWidth, float halfHeight, Color color, float lift) =>
        b.AddMesh(
            Meshes.Sphere(1f, 1, color),
            Matrix4x4.CreateScale(halfWidth, halfHeight, 0.01f) * Matrix4x4.CreateFromQuaternion(Facing(at)) * Matrix4x4.CreateTranslation(OnFace(at, lift)));

    /// <summary>A straight stroke of ink on the face's surface, turned by <paramref name="degrees"/> on the face.</summary>
    private static void Bar(MeshBuilder b, Vector2 at, float length, float width, float degrees, Color color) =>
        b.AddMesh(
            Meshes.Box(new Vector3(length, width, 0.012f), color),
            Matrix4x4.CreateRotationZ(degrees * MathF.PI / 180f) * Matrix4x4.CreateFromQuaternion(Facing(at)) * Matrix4x4.CreateTranslation(OnFace(at, PlateLift + 0.006f)));

    /// <summary>A flat rounded patch in a part's own frame (no curve: the mouth part already sits on the face).</summary>
    private static void Flat(MeshBuilder b, Vector2 at, float halfWidth, float halfHeight, Color color, float degrees, float lift) =>
        b.AddMesh(
            Meshes.Sphere(1f, 1, color),
            Matrix4x4.CreateScale(halfWidth, halfHeight, 0.01f) * Matrix4x4.CreateRotationZ(degrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(at.X, at.Y, lift));

    /// <summary>A line of ink through <paramref name="points"/> in a part's own frame.</summary>
    private static void Stroke(MeshBuilder b, Vector2[] points, float width, Color color)
    {
        for (var i = 1; i < points.Length; i++)
        {
            var a = points[i - 1];
            var d = points[i] - a;
            var mid = a + (d * 0.5f);
            b.AddMesh(
                Meshes.Box(new Vector3(d.Length() + (width * 0.8f), width, 0.012f), color),
                Matrix4x4.CreateRotationZ(MathF.Atan2(d.Y, d.X)) * Matrix4x4.CreateTranslation(mid.X, mid.Y, 0.004f));
        }
    }

    /// <summary>The point of the head's surface in front of <paramref name="at"/>, lifted off it by <paramref name="lift"/>.</summary>
    private static Vector3 OnFace(Vector2 at, float lift) => Normal(at) * (HeadRadius + lift);

    /// <summary>A turn from +z to the head's surface normal in front of <paramref name="at"/>.</summary>
    private static Quaternion Facing(Vector2 at)
    {
        var n = Normal(at);
        return Quaternion.CreateFromYawPitchRoll(MathF.Atan2(n.X, n.Z), -MathF.Asin(n.Y), 0f);
    }

    private static Vector3 Normal(Vector2 at)
    {
        var r = HeadRadius;
        return Vector3.Normalize(new Vector3(at.X, at.Y, MathF.Sqrt(MathF.Max((r * r) - at.LengthSquared(), 1e-4f))));
    }
}
