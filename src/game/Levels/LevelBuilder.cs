using System.Globalization;
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Particles;
using Tracklayer.Engine.Physics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.Scenes;
using Tracklayer.Engine.Splines;
using Tracklayer.Game.CameraRig;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Levels.Geometry;
using Tracklayer.Game.Lighting;
using Tracklayer.Game.Ride;
using Tracklayer.Game.Ride.Art;

namespace Tracklayer.Game.Levels;

/// <summary>
/// Turns a level file into the level template the game manager clones. The clone's tree:
/// <code>
/// (level name)       LevelRefs (moveSpline: Track's spline), TrainPaint (the level's accent for the train)
///   Track            SplineComputer with the two track events, SplineEvents, GuidePathPlacement
///   Lighting         LightingChanger (sky, ambient, fog, sun colour), LevelSun
///     Sun            the level's directional light
///   Ground           the ground and its hills, in square blocks; LevelGround (its heights, for the supports)
///   Scenery          a few merged meshes of trees, rocks, houses and posts (+ glowing windows at night)
///   Station          platforms under canopies either side of the end of the path (a mesh a side), confetti cannons
///   StationTrigger   trigger box on the path before the stop: StationConfetti
/// </code>
/// Everything is built in the level's own coordinates with the path's first points near the origin; the template
/// may be cloned anywhere, since <see cref="GuidePathPlacement"/> carries the spline's world points to the clone's
/// pose when it wakes (before the clone is handed back, so the game manager's SetSpline sees the placed path).
/// </summary>
public static class LevelBuilder
{
    /// <summary>Half-width of the steering box around the guide path that scenery keeps out of (the default box is ±2; the cart, its loops and the camera need the rest).</summary>
    public const float ClearSideways = 6f;

    /// <summary>Half-height of the steering box that the ground stays below (the default box is ±5).</summary>
    public const float ClearVertical = 7f;

    /// <summary>The lowest a guide path may run above the flat ground around it.</summary>
    public const float MinPathHeight = ClearVertical + 1f;

    /// <summary>An average speed for judging a ride's length: the train rolls at 2 units/s on level track and up to 15 while the player dives.</summary>
    public const float AssumedRideSpeed = 5f;

    public const float MinRideSeconds = 40f;

    public const float MaxRideSeconds = 90f;

    /// <summary>The steered part must end this far before the stop, so the cart is back at the centre before the platforms.</summary>
    public const float MinFinishingRun = 10f;

    public const string TrackName = "Track";
    public const string LightingName = "Lighting";
    public const string SunName = "Sun";
    public const string GroundName = "Ground";
    public const string SceneryName = "Scenery";
    public const string StationName = "Station";
    public const string StationTriggerName = "StationTrigger";

    /// <summary>
    /// The level's template, named after the level. Its geometry is generated for each clone and held by nothing but
    /// the clone, so a finished level's meshes go with its scene.
    /// </summary>
    public static Template CreateTemplate(LevelData level) => CreateTemplate(level, LevelGeometry.Generate);

    /// <summary>The level's template, taking each clone's geometry from <paramref name="geometry"/> (for instance, generated ahead).</summary>
    public static Template CreateTemplate(LevelData level, Func<LevelData, LevelGeometry> geometry)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(geometry);
        return new Template(level.Name, engine => Build(engine, geometry(level)));
    }

    /// <summary>Builds the level's object tree at the origin. Call it inside a build (a template's builder is).</summary>
    public static SceneObject Build(GameEngine engine, LevelGeometry geometry)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(geometry);
        var level = geometry.Level;
        var root = engine.CreateObject(level.Name);
        var refs = root.AddComponent<LevelRefs>();
        root.AddComponent<TrainPaint>().accent = level.Accent;
        refs.moveSpline = BuildTrack(engine, root.Transform, level, geometry.Path);
        BuildLighting(engine, root.Transform, level);

        var solid = Material.Lit(Color.White, "Scenery");
        var ground = engine.CreateObject(GroundName, root.Transform);
        ground.AddComponent<LevelGround>().terrain = geometry.Terrain;
        for (var i = 0; i < geometry.Ground.Count; i++)
        {
            Solid(engine, ground.Transform, geometry.Ground[i].Name, geometry.Ground[i], solid);
        }

        var scenery = engine.CreateObject(SceneryName, root.Transform);
        for (var i = 0; i < geometry.Chunks.Count; i++)
        {
            Solid(engine, scenery.Transform, geometry.Chunks[i].Name, geometry.Chunks[i], solid);
        }

        if (geometry.Glow is { } glow)
        {
            Solid(engine, scenery.Transform, glow.Name, glow, Material.Unlit(Color.White, "SceneryGlow"));
        }

        BuildStation(engine, root.Transform, level, geometry.Station, solid);
        return root;
    }

    /// <summary>Seconds of steered riding the path gives at <see cref="AssumedRideSpeed"/>.</summary>
    public static float RideSeconds(LevelData level, float length) => (float)level.EndPointReached * length / AssumedRideSpeed;

    /// <summary>
    /// What the loader cannot see in a level file but the ride needs, as faults of the same kind: a path low enough
    /// for the steered cart to dip into the ground, a ride too short or too long, and a station that does not fit on a
    /// straight, level end after the steered part.
    /// </summary>
    public static List<LevelFault> Check(LevelData level) => Check(level, new GuidePath(level.Path));

    public static List<LevelFault> Check(LevelData level, GuidePath path)
    {
        var faults = new List<LevelFault>();
        void Fault(string field, string problem) => faults.Add(new LevelFault(level.File, field, problem));

        foreach (var frame in path.Frames)
        {
            if (frame.Position.Y < MinPathHeight)
            {
                Fault("path", $"runs {F(frame.Position.Y)} above the ground {F(frame.Distance)} units along; it must keep {F(MinPathHeight)} above it, or the steered cart dips into the ground");
                break;
            }
        }

        var seconds = RideSeconds(level, path.Length);
        if (seconds < MinRideSeconds || seconds > MaxRideSeconds)
        {
            Fault("path", $"is {F(path.Length)} units long, about {F(seconds)} s of riding at {F(AssumedRideSpeed)} units/s; a level takes {F(MinRideSeconds)} to {F(MaxRideSeconds)} s");
        }

        var end = (float)level.EndPointReached * path.Length;
        var arrival = (float)level.CoasterComplete * path.Length;
        if (arrival - end < MinFinishingRun)
        {
            Fault("events.coasterComplete", $"leaves {F(arrival - end)} units after events.endPointReached; the station needs at least {F(MinFinishingRun)}");
        }

        if (path.Length - arrival < (StationLayout.Length * 0.5f) - StationLayout.CentreBeforeArrival)
        {
            Fault("events.coasterComplete", $"leaves {F(path.Length - arrival)} units of path after the stop; the station's far end needs {F((StationLayout.Length * 0.5f) - StationLayout.CentreBeforeArrival)}");
        }

        var from = path.AtDistance(end);
        var to = path.AtDistance(path.Length);
        var turn = EngineMath.Angle(Flat(from.Forward), Flat(to.Forward));
        if (turn > 10f || MathF.Abs(to.Position.Y - from.Position.Y) > 1.5f)
        {
            Fault("path", $"turns {F(turn)} degrees and climbs {F(to.Position.Y - from.Position.Y)} after events.endPointReached; it must run straight and level there, where the station stands");
        }

        return faults;
    }

    private static SplineComputer BuildTrack(GameEngine engine, Transform parent, LevelData level, GuidePath path)
    {
        var track = engine.CreateObject(TrackName, parent);
        var spline = track.AddComponent<SplineComputer>();
        var points = path.Spline.GetPoints();
        spline.SetPoints(points);
        var placement = track.AddComponent<GuidePathPlacement>();
        placement.spline = spline;
        placement.localPoints = points;

        var events = track.AddComponent<SplineEvents>();
        // Bound directly, not looked up by name: the same calls, without reflection at every level's build.
        spline.AddTrigger(level.EndPointReached, nameof(SplineEvents.EndPointReached)).onCross.AddCall(events.EndPointReached, events, nameof(SplineEvents.EndPointReached));
        spline.AddTrigger(level.CoasterComplete, nameof(SplineEvents.CoasterComplete)).onCross.AddCall(events.CoasterComplete, events, nameof(SplineEvents.CoasterComplete));
        return spline;
    }

    private static void BuildLighting(GameEngine engine, Transform parent, LevelData level)
    {
        var light = level.Lighting;
        var holder = engine.CreateObject(LightingName, parent);
        var sunObject = engine.CreateObject(SunName, holder.Transform);
        sunObject.Transform.LocalRotation = EngineMath.Euler(light.SunAngles);
        var sun = sunObject.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = light.SunColor;
        sun.intensity = light.SunIntensity;

        var changer = holder.AddComponent<LightingChanger>();
        changer.useSkyboxSettings = true;

        // Below the horizon the sky fades towards the ground, so a gap at the world's rim reads as distant land.
        changer.skyboxMaterial = Material.Sky(light.SkyTop, light.SkyHorizon, Color.Lerp(light.SkyHorizon, level.Scenery.Ground, 0.5f), level.Name + " Sky");
        changer.useEnvironmentSettings = true;
        changer.ambientMode = light.AmbientMode;
        changer.ambientSkyColor = light.AmbientSky;
        changer.ambientEquatorColor = light.AmbientEquator;
        changer.ambientGroundColor = light.AmbientGround;
        changer.ambientLightColor = light.AmbientLight;
        changer.useFog = light.Fog;
        changer.fogMode = light.FogMode;
        changer.fogColor = light.FogColor;
        changer.fogStartDistance = light.FogStart;
        changer.fogEndDistance = light.FogEnd;
        changer.fogDensity = light.FogDensity;
        changer.useLightSettings = true;
        changer.directionalLight = sun;
        changer.directionalLightColor = light.SunColor;
        holder.AddComponent<LevelSun>().sun = sun;
    }

    private static void BuildStation(GameEngine engine, Transform parent, LevelData level, StationLayout station, Material material)
    {
        var building = engine.CreateObject(StationName, parent);
        building.Transform.LocalPosition = station.Position;
        building.Transform.LocalRotation = station.Rotation;
        var sides = new Renderer[station.Sides.Count];
        for (var i = 0; i < sides.Length; i++)
        {
            sides[i] = Solid(engine, building.Transform, station.Sides[i].Name, station.Sides[i], material).GetComponent<MeshRenderer>()!;
        }

        // Only a loop just before the stop carries the train sideways under a platform; that side then steps aside.
        // The margin is half the cart's width: the sight lines run to the cart's middle, its sides are that far out.
        var occluder = building.AddComponent<ViewOccluder>();
        occluder.renderers = sides;
        occluder.margin = 0.7f;
        occluder.reach = 10.5f;

        (Color, Color)[] colours =
        [
            (level.Accent, new Color(1f, 0.85f, 0.2f)),
            (new Color(0.2f, 0.6f, 1f), new Color(0.4f, 1f, 0.6f)),
            (new Color(1f, 0.3f, 0.5f), new Color(0.7f, 0.4f, 1f)),
            (new Color(1f, 1f, 1f), level.Accent),
        ];
        var cannons = new ParticleSystem?[station.Cannons.Count];
        for (var i = 0; i < cannons.Length; i++)
        {
            var (a, b) = colours[i % colours.Length];
            cannons[i] = CoasterEffects.Confetti(engine, building.Transform, station.Cannons[i], a, b);
        }

        var triggerObject = engine.CreateObject(StationTriggerName, parent);
        triggerObject.Transform.LocalPosition = station.TriggerPosition;
        triggerObject.Transform.LocalRotation = station.TriggerRotation;
        var trigger = triggerObject.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = StationLayout.TriggerSize;
        triggerObject.AddComponent<StationConfetti>().confettiCannon = cannons;
    }

    private static SceneObject Solid(GameEngine engine, Transform parent, string name, Mesh mesh, Material material)
    {
        var obj = engine.CreateObject(name, parent);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}
