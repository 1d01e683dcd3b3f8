/*
 * Turns a fixed list of points into a spline under one root object, then hangs triggers, a station
 * and optional scenery on it. Build is the way in: it runs the private constructor inside
 * engine.Build and returns the finished object, whose properties give callers the spline, triggers
 * and confetti component. The spline needs its points before anything else, because the station
 * and scenery are placed by evaluating it. Positions along the track are fractions from 0 to 1, so
 * editing the points moves triggers, station and scenery along with them.
 */
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Particles;
using Tracklayer.Engine.Physics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.Splines;
using Tracklayer.Game.Ride;
using Tracklayer.Game.Ride.Art;

namespace Tracklayer.Game.Demos;

/// <summary>
/// A guide path for tests and the demo: a long ride (about 470 units) with a dip, hills, a wide S of curves and a flat
/// run into a station, with the two track events wired to <see cref="SplineEvents"/> (the end of the steered part
/// at 92 % of the length, the arrival near the end) and a confetti trigger at the station. Optionally with ground,
/// sun and scenery along the way for a sense of speed.
/// </summary>
public sealed class TestTrack
{
    /// <summary>Where the steered part ends (the progress bar is full here).</summary>
    public const double EndPointPosition = 0.92;

    /// <summary>Where the station's confetti trigger stands.</summary>
    public const double StationPosition = 0.945;

    /// <summary>Where the train has arrived and the level is complete.</summary>
    public const double CompletePosition = 0.965;

    /// <summary>
    /// Control points in riding order, with Y as height above the ground at 0. The last four share
    /// X 14 and Y 5, which keeps the station stretch straight and level; bending them would tilt or
    /// turn the track under the platforms.
    /// </summary>
    private static readonly Vector3[] Path =
    [
        new(0f, 6f, -20f), new(0f, 6f, 10f), new(0f, 7f, 40f), new(3f, 12f, 70f), new(9f, 7f, 100f),
        new(20f, 4f, 128f), new(36f, 8f, 155f), new(47f, 13f, 182f), new(50f, 9f, 212f), new(43f, 5f, 242f),
        new(30f, 7f, 268f), new(20f, 11f, 296f), new(15f, 7f, 326f), new(14f, 5f, 356f), new(14f, 5f, 390f),
        new(14f, 5f, 420f), new(14f, 5f, 450f),
    ];

    private TestTrack(GameEngine engine, bool scenery)
    {
        Root = engine.CreateObject("TestTrack");
        Spline = Root.AddComponent<SplineComputer>();
        var points = new SplinePoint[Path.Length];
        for (var i = 0; i < Path.Length; i++)
        {
            points[i] = new SplinePoint(Path[i]);
        }

        // Must come before BuildStation and BuildScenery, which evaluate the spline and read its
        // length.
        Spline.SetPoints(points);
        Events = Root.AddComponent<SplineEvents>();
        EndPointTrigger = Spline.AddTrigger(EndPointPosition, "EndPointReached");
        // The handler is bound by name, so nameof keeps the binding valid when the method is
        // renamed.
        EndPointTrigger.onCross.AddCall(Events, nameof(SplineEvents.EndPointReached));
        CompleteTrigger = Spline.AddTrigger(CompletePosition, "CoasterComplete");
        CompleteTrigger.onCross.AddCall(Events, nameof(SplineEvents.CoasterComplete));
        Station = BuildStation(engine, scenery);
        if (scenery)
        {
            BuildScenery(engine);
        }
    }

    /// <summary>
    /// Parent of the station and scenery. It is left unmoved here, so local positions given under
    /// it are also world positions, which the ground height of 0 relies on.
    /// </summary>
    public SceneObject Root { get; }

    /// <summary>The guide spline to hand to the coaster.</summary>
    public SplineComputer Spline { get; }

    public SplineEvents Events { get; }

    public SplineTrigger EndPointTrigger { get; }

    public SplineTrigger CompleteTrigger { get; }

    public StationConfetti Station { get; }

    /// <summary>
    /// The result is read straight after engine.Build, so the callback has to have run by then.
    /// CoasterDemo calls this from inside its own engine.Build callback, so nested use must keep
    /// working.
    /// </summary>
    public static TestTrack Build(GameEngine engine, bool scenery = true)
    {
        TestTrack? track = null;
        engine.Build(() => track = new TestTrack(engine, scenery));
        return track!;
    }

    private StationConfetti BuildStation(GameEngine engine, bool scenery)
    {
        var at = Spline.Evaluate(StationPosition);
        var station = engine.CreateObject("Station", Root.Transform);
        // The track's heading is flattened to the horizontal, so the station stands upright even
        // where the track slopes. A vertical heading would leave no direction to look along.
        station.Transform.SetPositionAndRotation(at.Position, EngineMath.LookRotation(new Vector3(at.Forward.X, 0f, at.Forward.Z), Vector3.UnitY));
        var trigger = station.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(6f, 6f, 2f);
        var confetti = station.AddComponent<StationConfetti>();
        (Color, Color)[] colours =
        [
            (new Color(1f, 0.25f, 0.4f), new Color(1f, 0.85f, 0.2f)),
            (new Color(0.2f, 0.6f, 1f), new Color(0.4f, 1f, 0.6f)),
            (new Color(0.7f, 0.35f, 1f), new Color(1f, 0.5f, 0.8f)),
            (new Color(1f, 0.6f, 0.1f), new Color(1f, 1f, 1f)),
        ];
        var cannons = new ParticleSystem?[colours.Length];
        for (var i = 0; i < cannons.Length; i++)
        {
            // Puts one cannon at each corner: 0 and 1 go left and right at -3 along the track, 2
            // and 3 left and right at +3. A fifth colour pair would land on the same spot as the
            // third.
            var side = i % 2 == 0 ? -1f : 1f;
            var along = i < 2 ? -3f : 3f;
            var cannon = CoasterEffects.Confetti(engine, station.Transform, new Vector3(2.4f * side, -0.7f, along), colours[i].Item1, colours[i].Item2);

            // Up and over the track, so the paper rains on the train.
            cannon.Transform.LocalRotation = EngineMath.Euler(0f, 0f, 25f * side) * EngineMath.Euler(-90f, 0f, 0f);
            cannons[i] = cannon;
        }

        confetti.confettiCannon = cannons;
        if (scenery)
        {
            var material = Material.Lit(new Color(0.86f, 0.8f, 0.7f), "Station");
            var flag = Material.Lit(new Color(0.95f, 0.4f, 0.3f), "StationFlag");
            for (var side = -1; side <= 1; side += 2)
            {
                // Each platform spans 1.4 to 4.0 from the centre line, leaving a gap 2.8 wide for
                // the train.
                Solid(engine, station.Transform, "Platform", Meshes.Box(new Vector3(2.6f, 0.4f, 14f)), material, new Vector3(2.7f * side, -0.9f, 0f));
                for (var end = -1; end <= 1; end += 2)
                {
                    Solid(engine, station.Transform, "Post", Meshes.Cylinder(0.1f, 4f, 8), material, new Vector3(3.7f * side, 1.1f, 6f * end));
                    Solid(engine, station.Transform, "Flag", Meshes.Box(new Vector3(0.05f, 0.6f, 1f)), flag, new Vector3(3.7f * side, 2.7f, (6f * end) + 0.55f));
                }
            }

            var legs = Material.Lit(new Color(0.55f, 0.52f, 0.5f), "StationLegs");
            // The unit-high box is stretched to reach from platform-top level to half a unit below
            // ground. At track height 5 the scale is 4.8 and the centre -3.1, so it spans -5.5 to
            // -0.7 locally, or -0.5 to 4.3 in the world. The track height must exceed 0.2 for the
            // scale to stay positive.
            Solid(engine, station.Transform, "Footing", Meshes.Box(new Vector3(8f, 1f, 14f)), legs, new Vector3(0f, -at.Position.Y * 0.5f - 0.6f, 0f), new Vector3(1f, at.Position.Y - 0.2f, 1f));
        }

        return confetti;
    }

    private void BuildScenery(GameEngine engine)
    {
        var sun = engine.CreateObject("Sun", Root.Transform);
        sun.Transform.Rotation = EngineMath.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();

        var ground = Material.Lit(new Color(0.36f, 0.62f, 0.34f), "Ground");
        Solid(engine, Root.Transform, "Ground", Meshes.Plane(400f, 700f, 8, 12), ground, new Vector3(25f, 0f, 210f));

        var leaves = Material.Lit(new Color(0.2f, 0.55f, 0.3f), "Leaves");
        var trunk = Material.Lit(new Color(0.45f, 0.3f, 0.2f), "Trunk");
        var stone = Material.Lit(new Color(0.62f, 0.6f, 0.58f), "Rock");
        var crown = ConeMesh(1.6f, 4f);
        var stem = Meshes.Cylinder(0.25f, 1.6f, 6);
        var rock = Meshes.Sphere(1f, 0);

        // Deterministic placement, independent of the engine's generator so a seeded ride repeats whatever is built.
#pragma warning disable RS0030 // a fixed seed of its own, on purpose
        var random = new Random(20240611);
#pragma warning restore RS0030
        // Each pass draws percent, side, distance, scale and rock-or-tree in that order from one
        // generator. Adding, removing or reordering a draw changes the whole layout after it.
        for (var i = 0; i < 180; i++)
        {
            // A few before the start too, where the camera looks back at the first stretch.
            var percent = (random.NextDouble() * 1.1) - 0.1;
            var sample = Spline.Evaluate(percent);
            // Horizontal perpendicular to the track: a heading of +Z gives +X.
            var right = Vector3.Normalize(new Vector3(sample.Forward.Z, 0f, -sample.Forward.X));
            if (percent < 0d)
            {
                // Extends the track straight backwards from its start, relying on Evaluate giving
                // the start for a negative percent. With -0.05 and a length of 480, the spot moves
                // 24 units back.
                sample = sample with { Position = sample.Position + (sample.Forward * (float)(percent * Spline.Length)) };
            }

            var side = random.Next(2) == 0 ? -1f : 1f;
            var distance = 11f + ((float)random.NextDouble() * 28f);
            var spot = sample.Position + (right * side * distance);
            spot.Y = 0f;
            var scale = 0.7f + ((float)random.NextDouble() * 0.8f);
            if (random.Next(4) == 0)
            {
                Solid(engine, Root.Transform, "Rock", rock, stone, spot, new Vector3(1.4f, 0.8f, 1.1f) * scale);
                continue;
            }

            var tree = engine.CreateObject("Tree", Root.Transform);
            tree.Transform.LocalPosition = spot;
            // Scaling the parent scales the offsets of trunk and crown too, so they stay joined at
            // any size. Unscaled, the trunk reaches 1.6 and the crown starts at 1.5, hiding the
            // seam.
            tree.Transform.LocalScale = new Vector3(scale);
            Solid(engine, tree.Transform, "Trunk", stem, trunk, new Vector3(0f, 0.8f, 0f));
            Solid(engine, tree.Transform, "Crown", crown, leaves, new Vector3(0f, 1.5f, 0f));
        }
    }

    private static Mesh ConeMesh(float radius, float height)
    {
        var b = new MeshBuilder();
        // Pairs of radius and height, from the centre of the base out to the rim and up to the
        // tip. The cone's origin is therefore at its base, not its middle.
        Span<Vector2> profile = [new(0f, 0f), new(radius, 0f), new(0f, height)];
        Meshes.AddLathe(b, profile, 7);
        return b.ToMesh("Cone");
    }

    /// <summary>
    /// Position and scale are relative to the parent, and a null scale means full size.
    /// </summary>
    private static void Solid(GameEngine engine, Transform parent, string name, Mesh mesh, Material material, Vector3 position, Vector3? scale = null)
    {
        var obj = engine.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
