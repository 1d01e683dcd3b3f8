/*
 * Builds new 2- and 3-vectors from given ones, for callers that work in one plane or change one
 * component at a time. The conversions and edits are extension methods on value types, so the
 * vector passed in keeps its components and the result has to be used. The direction methods guard
 * their division against points that coincide. The two circle methods step through the same angles
 * and share one point formula, differing only in the collection they return.
 */
using System.Numerics;

namespace VelkLibrary;

/// <summary>Conversions, distances, per-component edits and circle points on 2- and 3-vectors; every result is a new value.</summary>
public static class Vector
{
    private const float DegToRad = 0.017453292f;

    public static Vector3 ToVector3XY(this Vector2 v) => new(v.X, v.Y, 0f);

    /// <summary>
    /// The y of the 2-vector becomes z, so (3, 5) lands on the horizontal plane as (3, 0, 5).
    /// </summary>
    public static Vector3 ToVector3XZ(this Vector2 v) => new(v.X, 0f, v.Y);

    /// <summary>(0, v.x, v.y): the z of <paramref name="v"/> is not used.</summary>
    public static Vector3 ToVector3YZ(this Vector3 v) => new(0f, v.X, v.Y);

    public static Vector2 ToVector2XY(this Vector3 v) => new(v.X, v.Y);

    public static Vector2 ToVector2XZ(this Vector3 v) => new(v.X, v.Z);

    public static Vector2 ToVector2YZ(this Vector3 v) => new(v.Y, v.Z);

    public static float DistanceTo(this Vector2 v, Vector2 target) => (v - target).Length();

    public static float DistanceTo(this Vector3 v, Vector3 target) => (v - target).Length();

    /// <summary>
    /// Skips the square root, so compare the result with a squared distance: for a reach of 5, test
    /// against 25.
    /// </summary>
    public static float DistSqr(this Vector2 v, Vector2 target) => (v - target).LengthSquared();

    public static float DistSqr(this Vector3 v, Vector3 target) => (v - target).LengthSquared();

    public static Vector2 AddToX(this Vector2 v, float val) => v with { X = v.X + val };

    public static Vector2 AddToY(this Vector2 v, float val) => v with { Y = v.Y + val };

    public static Vector3 AddToX(this Vector3 v, float val) => v with { X = v.X + val };

    public static Vector3 AddToY(this Vector3 v, float val) => v with { Y = v.Y + val };

    public static Vector3 AddToZ(this Vector3 v, float val) => v with { Z = v.Z + val };

    public static Vector2 SubFromX(this Vector2 v, float val) => v with { X = v.X - val };

    public static Vector2 SubFromY(this Vector2 v, float val) => v with { Y = v.Y - val };

    public static Vector3 SubFromX(this Vector3 v, float val) => v with { X = v.X - val };

    public static Vector3 SubFromY(this Vector3 v, float val) => v with { Y = v.Y - val };

    public static Vector3 SubFromZ(this Vector3 v, float val) => v with { Z = v.Z - val };

    public static Vector2 ScaleX(this Vector2 v, float val) => v with { X = v.X * val };

    public static Vector2 ScaleY(this Vector2 v, float val) => v with { Y = v.Y * val };

    public static Vector3 ScaleX(this Vector3 v, float val) => v with { X = v.X * val };

    public static Vector3 ScaleY(this Vector3 v, float val) => v with { Y = v.Y * val };

    public static Vector3 ScaleZ(this Vector3 v, float val) => v with { Z = v.Z * val };

    public static Vector2 WithX(this Vector2 v, float val) => v with { X = val };

    public static Vector2 WithY(this Vector2 v, float val) => v with { Y = val };

    public static Vector3 WithX(this Vector3 v, float val) => v with { X = val };

    public static Vector3 WithY(this Vector3 v, float val) => v with { Y = val };

    public static Vector3 WithZ(this Vector3 v, float val) => v with { Z = val };

    /// <summary>The unit vector from <paramref name="origin"/> towards <paramref name="target"/>; zero when they (nearly) coincide.</summary>
    public static Vector2 DirectionTo(this Vector2 origin, Vector2 target)
    {
        var delta = target - origin;
        var length = delta.Length();
        // The cutoff keeps a zero length from dividing into NaN components. A delta of (3, 4) has
        // length 5 and gives (0.6, 0.8).
        return length > 0.00001f ? delta / length : Vector2.Zero;
    }

    /// <summary>
    /// Points 0.00001 or less apart give zero, as for 2-vectors, so callers can't count on a length
    /// of 1.
    /// </summary>
    public static Vector3 DirectionTo(this Vector3 origin, Vector3 target)
    {
        var delta = target - origin;
        var length = delta.Length();
        return length > 0.00001f ? delta / length : Vector3.Zero;
    }

    /// <summary>
    /// <paramref name="segments"/> points on the horizontal circle about the origin, from <paramref name="offsetAngle"/>
    /// degrees on; angle 0 is +z and angles grow towards +x.
    /// </summary>
    public static List<Vector3> CirclePointsList(int segments, float radius, float offsetAngle = 0f)
    {
        // A negative capacity would make the constructor throw; clamped to 0, a negative count
        // yields an empty list.
        var points = new List<Vector3>(Math.Max(segments, 0));
        // With 0 segments this float division gives infinity instead of throwing, and the loop
        // never uses it.
        var step = 360f / segments;
        var angle = offsetAngle;
        for (var i = 0; i < segments; i++)
        {
            points.Add(CirclePoint(angle, radius));
            angle += step;
        }

        return points;
    }

    /// <summary>
    /// Four segments of radius 2 give about (0, 0, 2), (2, 0, 0), (0, 0, -2) and (-2, 0, 0). The
    /// first point is not repeated at the end, so a closed outline has to link back to it.
    /// </summary>
    public static Vector3[] CirclePointsArray(int segments, float radius, float offsetAngle = 0f)
    {
        var points = new Vector3[Math.Max(segments, 0)];
        var step = 360f / segments;
        var angle = offsetAngle;
        for (var i = 0; i < segments; i++)
        {
            points[i] = CirclePoint(angle, radius);
            // Adding the step each time lets rounding build up slightly over many segments, in the
            // same way as in the list version.
            angle += step;
        }

        return points;
    }

    private static Vector3 CirclePoint(float angleDegrees, float radius)
    {
        var radians = angleDegrees * DegToRad;
        return new Vector3(MathF.Sin(radians) * radius, 0f, MathF.Cos(radians) * radius);
    }
}
