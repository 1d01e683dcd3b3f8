using System.Numerics;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Game.Levels.Scenery;

namespace Tracklayer.Game.Levels.Geometry;

/// <summary>
/// The station at the end of a level's ride: platforms either side of the guide path, each under a striped canopy in
/// the level's accent colour, and footings down to the ground, placed so the stopped train stands between the platforms, with the
/// confetti trigger a few units before the stop so the cannons fire while the train rolls in. The mesh is in the
/// station's own space: +z along the track, the guide path at the origin.
/// </summary>
public sealed class StationLayout
{
    /// <summary>How far before the stop the middle of the station lies: the train stops with its carts between the platforms.</summary>
    public const float CentreBeforeArrival = 3f;

    /// <summary>How far before the stop the confetti trigger stands.</summary>
    public const float TriggerBeforeArrival = 5f;

    public const float Length = 15f;

    /// <summary>The canopies' underside above the guide path.</summary>
    public const float RoofHeight = 5f;

    /// <summary>How far the canopies stop short of the platforms' inner edge, leaving the sky open over the track.</summary>
    public const float CanopyGap = 0.6f;

    /// <summary>The platforms' top below the guide path (the rail runs a little under the path, the platform under it).</summary>
    public const float PlatformTop = -1f;

    /// <summary>
    /// The platforms' inner edge from the path: clear of a cart still steered to the side of the box (its outer edge
    /// 2.6 from the path), and of the camera's lines of sight to it, while the camera, riding ahead of the train, is
    /// already in the station.
    /// </summary>
    public const float PlatformInner = 3f;

    public static readonly Vector3 TriggerSize = new(7f, 8f, 2f);

    private static readonly Color Platform = new(0.95f, 0.92f, 0.85f);
    private static readonly Color Post = new(0.93f, 0.93f, 0.95f);
    private static readonly Color Footing = new(0.7f, 0.7f, 0.73f);
    private static readonly Color Stripe = new(0.98f, 0.97f, 0.94f);

    private StationLayout(Vector3 position, Quaternion rotation, double triggerPercent, PathFrame trigger, Mesh[] sides, Vector3[] cannons)
    {
        Position = position;
        Rotation = rotation;
        TriggerPercent = triggerPercent;
        TriggerPosition = trigger.Position;
        TriggerRotation = EngineMath.LookRotation(trigger.Forward, trigger.Up);
        Sides = sides;
        Cannons = cannons;
    }

    /// <summary>The middle of the station on the guide path, in the level's space.</summary>
    public Vector3 Position { get; }

    /// <summary>Turned along the track, upright.</summary>
    public Quaternion Rotation { get; }

    /// <summary>Where the confetti trigger stands, as a fraction of the guide path's length.</summary>
    public double TriggerPercent { get; }

    public Vector3 TriggerPosition { get; }

    public Quaternion TriggerRotation { get; }

    /// <summary>
    /// The two halves of the station, left of the track and right of it, each a mesh of its own: a loop just before the
    /// station can carry the train, and the camera with it, sideways under one platform, which is then hidden alone.
    /// </summary>
    public IReadOnlyList<Mesh> Sides { get; }

    /// <summary>Where the confetti cannons stand, in the station's space.</summary>
    public IReadOnlyList<Vector3> Cannons { get; }

    public static StationLayout Of(LevelData level, GuidePath path, LevelTerrain terrain)
    {
        var arrival = (float)level.CoasterComplete * path.Length;
        var centre = path.AtDistance(arrival - CentreBeforeArrival);
        var flat = new Vector3(centre.Forward.X, 0f, centre.Forward.Z);
        var rotation = EngineMath.LookRotation(flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitZ, Vector3.UnitY);
        var triggerDistance = arrival - TriggerBeforeArrival;
        var trigger = path.AtDistance(triggerDistance);
        var ground = terrain.SurfaceHeight(centre.Position.X, centre.Position.Z);
        Mesh[] sides = [BuildSide(-1f, level.Accent, centre.Position.Y - ground), BuildSide(1f, level.Accent, centre.Position.Y - ground)];
        const float cannonSide = PlatformInner + 1f;
        Vector3[] cannons = [new(-cannonSide, PlatformTop + 0.2f, -4f), new(cannonSide, PlatformTop + 0.2f, -4f), new(-cannonSide, PlatformTop + 0.2f, 4f), new(cannonSide, PlatformTop + 0.2f, 4f)];
        return new StationLayout(centre.Position, rotation, triggerDistance / path.Length, trigger, sides, cannons);
    }

    /// <summary>One side's platform, posts, footings and canopy; <paramref name="side"/> is -1 for the left, 1 for the right.</summary>
    private static Mesh BuildSide(float side, Color accent, float heightAboveGround)
    {
        var b = new MeshBuilder();
        var box = SceneryShapes.Of(SceneryShape.Box);
        var column = SceneryShapes.Of(SceneryShape.Column);
        var gable = SceneryShapes.Of(SceneryShape.Gable);
        var outer = PlatformInner + 3.1f;
        var footingTop = PlatformTop - 0.5f;
        var footing = heightAboveGround + footingTop;
        var middle = side * (PlatformInner + outer) * 0.5f;
        b.AddMesh(box, Local(new(outer - PlatformInner, 0.5f, Length), new(middle, PlatformTop - 0.25f, 0f)), Platform);
        b.AddMesh(box, Local(new(0.25f, 0.06f, Length), new(side * (PlatformInner + 0.15f), PlatformTop + 0.03f, 0f)), accent);
        for (var z = -6f; z <= 6f; z += 6f)
        {
            b.AddMesh(column, Local(new(0.16f, RoofHeight - PlatformTop, 0.16f), new(side * (outer - 0.3f), PlatformTop, z)), Post);
            if (footing > 0.2f)
            {
                b.AddMesh(box, Local(new(0.7f, footing, 0.7f), new(middle, footingTop - (footing * 0.5f), z)), Footing);
            }
        }

        // A canopy over the platform and none over the track: the camera rides the track ahead of the train and looks
        // back along it, so a roof across the track would fill the top of the picture with its underside.
        var canopyInner = PlatformInner + CanopyGap;
        var canopyOuter = outer + 0.45f;
        var canopyWidth = canopyOuter - canopyInner;
        var canopyMiddle = side * (canopyInner + canopyOuter) * 0.5f;
        b.AddMesh(box, Local(new(canopyWidth, 0.25f, Length), new(canopyMiddle, RoofHeight - 0.1f, 0f)), Post);
        const int stripes = 5;
        for (var i = 0; i < stripes; i++)
        {
            var z = (-Length * 0.5f) + ((i + 0.5f) * Length / stripes);
            b.AddMesh(gable, Local(new(canopyWidth + 0.3f, 1.1f, (Length / stripes) + 0.01f), new(canopyMiddle, RoofHeight, z)), i % 2 == 0 ? accent : Stripe);
        }

        return b.ToMesh(side < 0f ? "StationLeft" : "StationRight");
    }

    private static Matrix4x4 Local(Vector3 scale, Vector3 offset) => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(offset);
}
