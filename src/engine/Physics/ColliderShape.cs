/*
 * Holds the volume of a collider in world space and decides whether two such volumes meet.
 * BoxCollider builds its shape from its transform's matrix; PhysicsWorld adds and subtracts
 * WorldExtents around Center to get a world-aligned box, and runs the exact Overlap only on pairs
 * whose boxes meet. Overlap picks a sphere or box test by the kinds of the two shapes. A shape is
 * an immutable snapshot, so a collider that has moved needs a new one. The box tests rely on unit
 * axes at right angles to each other and on half-sizes that are not negative.
 */
using System.Numerics;

namespace Tracklayer.Engine.Physics;

/// <summary>A collider's volume in world space: an oriented box (unit axes and half-sizes) or a sphere.</summary>
internal readonly struct ColliderShape
{
    private ColliderShape(bool isSphere, Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 halfExtents, float radius)
    {
        IsSphere = isSphere;
        Center = center;
        AxisX = axisX;
        AxisY = axisY;
        AxisZ = axisZ;
        HalfExtents = halfExtents;
        Radius = radius;
    }

    public bool IsSphere { get; }

    public Vector3 Center { get; }

    public Vector3 AxisX { get; }

    public Vector3 AxisY { get; }

    public Vector3 AxisZ { get; }

    public Vector3 HalfExtents { get; }

    public float Radius { get; }

    public static ColliderShape Box(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 halfExtents) =>
        new(false, center, axisX, axisY, axisZ, halfExtents, 0f);

    /// <summary>
    /// The axes and half-sizes are only filler here: the sphere branches read just the centre and
    /// radius.
    /// </summary>
    public static ColliderShape Sphere(Vector3 center, float radius) =>
        new(true, center, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.Zero, radius);

    /// <summary>The oriented box of a local box (centre, half-size) under a transform's local-to-world matrix.</summary>
    public static ColliderShape BoxFromMatrix(Vector3 localCenter, Vector3 localHalfSize, in Matrix4x4 m)
    {
        var center = Vector3.Transform(localCenter, m);
        // Vectors are rows in System.Numerics, so the first three matrix rows are the transformed
        // local axes and their lengths are the scales.
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        var sx = x.Length();
        var sy = y.Length();
        var sz = z.Length();
        // Abs keeps a negative box size from giving negative half-sizes, on which Math.Clamp in
        // SphereBox would throw. A half-size of 0.5 under a scale of 2 becomes 1.
        var half = Vector3.Abs(localHalfSize) * new Vector3(sx, sy, sz);
        return Box(center, Unit(x, sx, Vector3.UnitX), Unit(y, sy, Vector3.UnitY), Unit(z, sz, Vector3.UnitZ), half);
    }

    /// <summary>The smallest world-aligned box around the shape.</summary>
    public Vector3 WorldExtents()
    {
        if (IsSphere)
        {
            return new Vector3(Radius);
        }

        // Each world component sums what the three box axes reach along it. A cube with half-sizes
        // 1 turned 45° about Z gives about (1.414, 1.414, 1).
        return (Vector3.Abs(AxisX) * HalfExtents.X) + (Vector3.Abs(AxisY) * HalfExtents.Y) + (Vector3.Abs(AxisZ) * HalfExtents.Z);
    }

    /// <summary>Whether two volumes share a point (touching counts).</summary>
    public static bool Overlap(in ColliderShape a, in ColliderShape b)
    {
        if (a.IsSphere && b.IsSphere)
        {
            var r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
        }

        if (a.IsSphere)
        {
            return SphereBox(a, b);
        }

        if (b.IsSphere)
        {
            return SphereBox(b, a);
        }

        return BoxBox(a, b);
    }

    private static bool SphereBox(in ColliderShape sphere, in ColliderShape box)
    {
        var d = sphere.Center - box.Center;
        // Clamping the offset along each box axis gives the box point nearest the sphere's centre,
        // or the centre itself when it lies inside. With half-size 1, a centre 3 out along X
        // clamps to 1, so a radius of 2 just touches.
        var closest = box.Center
            + (box.AxisX * Math.Clamp(Vector3.Dot(d, box.AxisX), -box.HalfExtents.X, box.HalfExtents.X))
            + (box.AxisY * Math.Clamp(Vector3.Dot(d, box.AxisY), -box.HalfExtents.Y, box.HalfExtents.Y))
            + (box.AxisZ * Math.Clamp(Vector3.Dot(d, box.AxisZ), -box.HalfExtents.Z, box.HalfExtents.Z));
        return Vector3.DistanceSquared(sphere.Center, closest) <= sphere.Radius * sphere.Radius;
    }

    // Separating axis test of two oriented boxes: the 3 + 3 face normals and the 9 edge cross products.
    private static bool BoxBox(in ColliderShape a, in ColliderShape b)
    {
        const float Epsilon = 1e-6f;
        Span<Vector3> aAxes = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> bAxes = [b.AxisX, b.AxisY, b.AxisZ];
        Span<float> ae = [a.HalfExtents.X, a.HalfExtents.Y, a.HalfExtents.Z];
        Span<float> be = [b.HalfExtents.X, b.HalfExtents.Y, b.HalfExtents.Z];
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                r[(i * 3) + j] = Vector3.Dot(aAxes[i], bAxes[j]);

                // The epsilon keeps near-parallel edge pairs from producing a false separating axis.
                absR[(i * 3) + j] = MathF.Abs(r[(i * 3) + j]) + Epsilon;
            }
        }

        var d = b.Center - a.Center;
        // The offset in a's own axes, which lets the later tests work from t and r alone.
        Span<float> t = [Vector3.Dot(d, aAxes[0]), Vector3.Dot(d, aAxes[1]), Vector3.Dot(d, aAxes[2])];

        for (var i = 0; i < 3; i++)
        {
            var rb = (be[0] * absR[i * 3]) + (be[1] * absR[(i * 3) + 1]) + (be[2] * absR[(i * 3) + 2]);
            // Strictly greater, so boxes that only touch are not separated.
            if (MathF.Abs(t[i]) > ae[i] + rb)
            {
                return false;
            }
        }

        for (var j = 0; j < 3; j++)
        {
            var ra = (ae[0] * absR[j]) + (ae[1] * absR[3 + j]) + (ae[2] * absR[6 + j]);
            var tb = (t[0] * r[j]) + (t[1] * r[3 + j]) + (t[2] * r[6 + j]);
            if (MathF.Abs(tb) > ra + be[j])
            {
                return false;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                // The axis is a's edge i crossed with b's edge j, left unnormalised because its
                // length scales both sides alike. Those two edges are perpendicular to it and add
                // nothing, so only the other two half-sizes of each box count.
                var ra = (ae[i1] * absR[(i2 * 3) + j]) + (ae[i2] * absR[(i1 * 3) + j]);
                var rb = (be[j1] * absR[(i * 3) + j2]) + (be[j2] * absR[(i * 3) + j1]);
                var tl = (t[i2] * r[(i1 * 3) + j]) - (t[i1] * r[(i2 * 3) + j]);
                if (MathF.Abs(tl) > ra + rb)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// A collapsed axis takes the fallback instead of dividing by zero, which would put NaN into
    /// the tests.
    /// </summary>
    private static Vector3 Unit(Vector3 v, float length, Vector3 fallback) => length > 1e-12f ? v / length : fallback;
}
