using Tracklayer.Engine.Core;
using Tracklayer.Engine.Splines;

namespace Tracklayer.Game.Levels.Geometry;

/// <summary>
/// Puts a level's guide path where the level was cloned. A spline's points are world coordinates and do not follow
/// its object, while a level template is built at the origin and only then moved to its spawn point; when the clone
/// wakes, this sets the spline's points to the level's own points carried through its object's transform, so the
/// track lies under the clone's scenery wherever the clone stands.
/// </summary>
public sealed class GuidePathPlacement : Component
{
    public SplineComputer? spline;

    /// <summary>The guide path's points in the level's own coordinates.</summary>
    public SplinePoint[] localPoints = [];

    protected override void Awake() => Place();

    /// <summary>Sets the spline's points from <see cref="localPoints"/> and the object's current pose.</summary>
    public void Place()
    {
        if (spline is null)
        {
            return;
        }

        var points = new SplinePoint[localPoints.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var local = localPoints[i];
            points[i] = new SplinePoint(Transform.TransformPoint(local.Position), Transform.TransformDirection(local.Normal), local.Size);
        }

        spline.SetPoints(points);
    }
}
