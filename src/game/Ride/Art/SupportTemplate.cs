using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.Scenes;
using Tracklayer.Game.CameraRig;

namespace Tracklayer.Game.Ride.Art;

/// <summary>
/// A track support: a clamp under the rail that turns with it, and a hinge with a slim column down to the ground.
/// The hinge and its column stay hidden until <see cref="Holder.EnableColumn"/> shows them, so supports dropped
/// during a loop or a corkscrew leave only the clamp on the rail.
/// </summary>
public static class SupportTemplate
{
    public const string Name = "TrackSupport";

    /// <summary>
    /// How far the column reaches down from its hinge where there is no ground to stand on: below any the levels have.
    /// On a level's ground the holder shortens it to end just below the ground.
    /// </summary>
    public const float ColumnLength = 80f;

    public const float ColumnRadius = 0.11f;

    /// <summary>Where the hinge sits below the holder's origin (the rail).</summary>
    public const float HingeDrop = 0.32f;

    // The shapes are the same for every scene (only the colours come from the look): made once, shared by all.
    private static readonly Lazy<Mesh[]> Shapes = new(() => MakeShapes(stub: false));
    private static readonly Lazy<Mesh[]> StubShapes = new(() => MakeShapes(stub: true));

    /// <summary>Makes the shared shapes now, off the thread that builds the scenes.</summary>
    internal static void WarmUp()
    {
        _ = StubShapes.Value;
        _ = Shapes.Value;
    }

    public static Template Register(GameEngine engine, CoasterLook look)
    {
        var parts = new Parts(look);
        return engine.Templates.Register(Name, e => Build(e, parts, ColumnLength, laid: true));
    }

    /// <summary>A support for show (the preview that slides under the cart): hinge shown, a short stub of column.</summary>
    public static Holder BuildPreview(GameEngine engine, Transform parent, CoasterLook look)
    {
        var root = Build(engine, new Parts(look, stub: true), 0.6f, laid: false);
        root.Name = "PreviewHolder";
        root.Transform.SetParent(parent, keepWorld: false);
        var holder = root.GetComponent<Holder>()!;
        holder.EnableColumn();
        return holder;
    }

    /// <param name="laid">A support left on the track (not the preview): it may stand in the camera's way, and its column stands on the ground.</param>
    private static SceneObject Build(GameEngine engine, Parts parts, float columnLength, bool laid)
    {
        var root = engine.CreateObject(Name);
        var holder = root.AddComponent<Holder>();
        var clamp = Draw(engine, "Clamp", root.Transform, Vector3.Zero, parts.Clamp, parts.Look.Accent);

        var hinge = engine.CreateObject("Hinge", root.Transform);
        hinge.Transform.LocalPosition = new Vector3(0f, -HingeDrop, 0f);
        var knuckle = Draw(engine, "Knuckle", hinge.Transform, Vector3.Zero, parts.Knuckle, parts.Look.Accent);
        var column = Draw(engine, "Column", hinge.Transform, Vector3.Zero, parts.Column, parts.Look.Column);
        column.Transform.LocalScale = new Vector3(1f, columnLength, 1f);
        hinge.SetActive(false);

        // Where the track passes under an earlier stretch of itself, that stretch's columns stand in the camera's way.
        if (laid)
        {
            var occluder = root.AddComponent<ViewOccluder>();
            occluder.renderers = [clamp.GetComponent<MeshRenderer>()!, knuckle.GetComponent<MeshRenderer>()!, column.GetComponent<MeshRenderer>()!];
            occluder.SizeForRenderers();
        }

        holder.hingeObj = hinge;
        holder.columnObj = column;
        holder.groundedRadius = laid ? ColumnRadius : 0f;
        return root;
    }

    private static SceneObject Draw(GameEngine engine, string name, Transform parent, Vector3 position, Mesh mesh, Material material)
    {
        var obj = engine.CreateObject(name, parent);
        obj.Layer = CoasterLook.RailLayer;
        obj.Transform.LocalPosition = position;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }

    /// <summary>The clamp, the knuckle and the column.</summary>
    private static Mesh[] MakeShapes(bool stub)
    {
        // A plate under both rails with a short stem down to the hinge.
        var b = new MeshBuilder();
        Meshes.AddBox(b, new Vector3(0f, -0.16f, 0f), new Vector3(0.5f, 0.035f, 0.09f));
        Meshes.AddBox(b, new Vector3(0f, -0.23f, 0f), new Vector3(0.05f, 0.07f, 0.05f));
        var clamp = b.ToMesh("SupportClamp");
        var knuckle = Meshes.Sphere(stub ? 0.1f : 0.13f, 1);

        // A support in the distance shows a knot of a few pixels: twenty faces draw the same dot as eighty.
        knuckle.FarDetail = Meshes.Sphere(stub ? 0.1f : 0.13f, 0);
        knuckle.FarDetailBelowPixels = 12f;

        // A unit-long column hanging from its top; the holder scales it to length.
        var column = Meshes.Cylinder(ColumnRadius, 1f, 8);
        var v = column.Vertices;
        for (var i = 0; i < v.Length; i++)
        {
            v[i].Y -= 0.5f;
        }

        column.Vertices = v;
        column.RecalculateBounds();
        return [clamp, knuckle, column];
    }

    private sealed class Parts
    {
        // Taken when the first support is built, not when the template is registered.
        private readonly Lazy<Mesh[]> shapes;

        public Parts(CoasterLook look, bool stub = false)
        {
            Look = look;
            shapes = stub ? StubShapes : Shapes;
        }

        public CoasterLook Look { get; }

        public Mesh Clamp => shapes.Value[0];

        public Mesh Knuckle => shapes.Value[1];

        public Mesh Column => shapes.Value[2];
    }
}
