using System.Numerics;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.Rendering;

/// <summary>
/// Ready-made low-poly shapes, flat-shaded (each face has its own corners), centred on the origin unless said
/// otherwise. Round shapes measure their angle from +z towards +x.
/// </summary>
public static class Meshes
{
    /// <summary>A box of the given size: 24 vertices, 12 triangles.</summary>
    public static Mesh Box(Vector3 size, Color? color = null) => Box(size, Vector3.Zero, color);

    public static Mesh Box(Vector3 size, Vector3 center, Color? color = null)
    {
        var b = new MeshBuilder { Color = color ?? Color.White };
        AddBox(b, center, size * 0.5f);
        return b.ToMesh("Box");
    }

    /// <summary>A flat rectangle in the x-z plane facing +y, split into a grid of quads.</summary>
    public static Mesh Plane(float width, float depth, int segmentsX = 1, int segmentsZ = 1, Color? color = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(segmentsX);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(segmentsZ);
        var b = new MeshBuilder { Color = color ?? Color.White };
        for (var ix = 0; ix < segmentsX; ix++)
        {
            for (var iz = 0; iz < segmentsZ; iz++)
            {
                var x0 = ((ix / (float)segmentsX) - 0.5f) * width;
                var x1 = (((ix + 1) / (float)segmentsX) - 0.5f) * width;
                var z0 = ((iz / (float)segmentsZ) - 0.5f) * depth;
                var z1 = (((iz + 1) / (float)segmentsZ) - 0.5f) * depth;
                b.AddQuad(new(x0, 0f, z0), new(x1, 0f, z0), new(x1, 0f, z1), new(x0, 0f, z1), Vector3.UnitY);
            }
        }

        return b.ToMesh("Plane");
    }

    /// <summary>An upright prism with <paramref name="sides"/> faces around and closed ends, centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int sides = 12, Color? color = null)
    {
        var h = height * 0.5f;
        Span<Vector2> profile = [new(0f, -h), new(radius, -h), new(radius, h), new(0f, h)];
        var b = new MeshBuilder { Color = color ?? Color.White };
        AddLathe(b, profile, sides);
        return b.ToMesh("Cylinder");
    }

    /// <summary>
    /// A faceted ball: an icosahedron split <paramref name="subdivisions"/> times (0: 20 faces, 1: 80, 2: 320).
    /// </summary>
    public static Mesh Sphere(float radius, int subdivisions = 1, Color? color = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subdivisions);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(subdivisions, 5);
        var b = new MeshBuilder { Color = color ?? Color.White };
        AddSphere(b, Vector3.Zero, radius, subdivisions);
        return b.ToMesh("Sphere");
    }

    /// <summary>
    /// An upright pill: a cylinder of <paramref name="height"/> in total (ends included) with half-balls for ends.
    /// A height below twice the radius gives a ball.
    /// </summary>
    public static Mesh Capsule(float radius, float height, int sides = 10, int capRings = 3, Color? color = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capRings);
        var core = MathF.Max(0f, (height * 0.5f) - radius);
        var profile = new Vector2[(2 * capRings) + 2];
        var n = 0;
        for (var k = 0; k <= capRings; k++)
        {
            var a = (-MathF.PI * 0.5f) + (MathF.PI * 0.5f * k / capRings);
            profile[n++] = new Vector2(radius * MathF.Cos(a), -core + (radius * MathF.Sin(a)));
        }

        for (var k = 0; k <= capRings; k++)
        {
            var a = MathF.PI * 0.5f * k / capRings;
            profile[n++] = new Vector2(radius * MathF.Cos(a), core + (radius * MathF.Sin(a)));
        }

        // The poles sit exactly on the axis.
        profile[0].X = 0f;
        profile[^1].X = 0f;
        var b = new MeshBuilder { Color = color ?? Color.White };
        AddLathe(b, profile, sides);
        return b.ToMesh("Capsule");
    }

    /// <summary>
    /// A round tube swept through <paramref name="frames"/>: one ring of <paramref name="sides"/> corners per frame, in
    /// the frame's x-y plane. With <paramref name="ringWeights"/> (one per frame) every vertex of a ring gets that
    /// ring's bone weight, so a chain of bones bends the tube.
    /// </summary>
    public static Mesh Tube(ReadOnlySpan<SweepFrame> frames, float radius, int sides = 8, ReadOnlySpan<BoneWeight> ringWeights = default, bool capped = true, Color? color = null)
    {
        CheckSweep(frames, ringWeights);
        ArgumentOutOfRangeException.ThrowIfLessThan(sides, 3);
        var b = new MeshBuilder { Color = color ?? Color.White };
        var weighted = ringWeights.Length > 0;
        Span<Vector3> ring0 = stackalloc Vector3[sides];
        Span<Vector3> ring1 = stackalloc Vector3[sides];
        Ring(frames[0], radius, ring0);
        for (var k = 0; k + 1 < frames.Length; k++)
        {
            Ring(frames[k + 1], radius, ring1);
            var axis = (frames[k].Position + frames[k + 1].Position) * 0.5f;
            BoneWeight? w0 = weighted ? ringWeights[k] : null;
            BoneWeight? w1 = weighted ? ringWeights[k + 1] : null;
            for (var i = 0; i < sides; i++)
            {
                var j = (i + 1) % sides;
                var mid = (ring0[i] + ring0[j] + ring1[i] + ring1[j]) * 0.25f;
                b.AddQuad(ring0[i], ring0[j], ring1[j], ring1[i], mid - axis, w0, w1);
            }

            ring1.CopyTo(ring0);
        }

        if (capped)
        {
            Ring(frames[0], radius, ring0);
            AddCap(b, frames[0], ring0, -1f, weighted ? ringWeights[0] : null);
            Ring(frames[^1], radius, ring1);
            AddCap(b, frames[^1], ring1, 1f, weighted ? ringWeights[^1] : null);
        }

        return b.ToMesh("Tube");
    }

    /// <summary>
    /// A flat strip swept through <paramref name="frames"/>: <paramref name="width"/> across each frame's x axis, facing
    /// the frame's +y (and -y too when <paramref name="doubleSided"/>). Weights work as for <see cref="Tube"/>.
    /// </summary>
    public static Mesh Ribbon(ReadOnlySpan<SweepFrame> frames, float width, ReadOnlySpan<BoneWeight> ringWeights = default, bool doubleSided = false, Color? color = null)
    {
        CheckSweep(frames, ringWeights);
        var b = new MeshBuilder { Color = color ?? Color.White };
        var half = width * 0.5f;
        for (var side = 0; side < (doubleSided ? 2 : 1); side++)
        {
            for (var k = 0; k + 1 < frames.Length; k++)
            {
                var f0 = frames[k];
                var f1 = frames[k + 1];
                var r0 = Vector3.Transform(Vector3.UnitX, f0.Rotation) * half;
                var r1 = Vector3.Transform(Vector3.UnitX, f1.Rotation) * half;
                var up = Vector3.Transform(Vector3.UnitY, f0.Rotation) + Vector3.Transform(Vector3.UnitY, f1.Rotation);
                BoneWeight? w0 = ringWeights.Length > 0 ? ringWeights[k] : null;
                BoneWeight? w1 = ringWeights.Length > 0 ? ringWeights[k + 1] : null;
                b.AddQuad(f0.Position - r0, f0.Position + r0, f1.Position + r1, f1.Position - r1, side == 0 ? up : -up, w0, w1);
            }
        }

        return b.ToMesh("Ribbon");
    }

    /// <summary>Adds a box's six faces to a builder, for merged shapes.</summary>
    public static void AddBox(MeshBuilder b, Vector3 center, Vector3 halfSize)
    {
        var h = halfSize;
        Span<Vector3> c =
        [
            center + new Vector3(-h.X, -h.Y, -h.Z), center + new Vector3(h.X, -h.Y, -h.Z),
            center + new Vector3(h.X, h.Y, -h.Z), center + new Vector3(-h.X, h.Y, -h.Z),
            center + new Vector3(-h.X, -h.Y, h.Z), center + new Vector3(h.X, -h.Y, h.Z),
            center + new Vector3(h.X, h.Y, h.Z), center + new Vector3(-h.X, h.Y, h.Z),
        ];
        b.AddQuad(c[0], c[1], c[2], c[3], -Vector3.UnitZ);
        b.AddQuad(c[5], c[4], c[7], c[6], Vector3.UnitZ);
        b.AddQuad(c[4], c[0], c[3], c[7], -Vector3.UnitX);
        b.AddQuad(c[1], c[5], c[6], c[2], Vector3.UnitX);
        b.AddQuad(c[3], c[2], c[6], c[7], Vector3.UnitY);
        b.AddQuad(c[4], c[5], c[1], c[0], -Vector3.UnitY);
    }

    /// <summary>Adds a faceted ball to a builder, for merged shapes.</summary>
    public static void AddSphere(MeshBuilder b, Vector3 center, float radius, int subdivisions)
    {
        var t = (1f + MathF.Sqrt(5f)) * 0.5f;
        Vector3[] v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        int[] faces =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        for (var f = 0; f < faces.Length; f += 3)
        {
            AddSphereFace(b, center, radius, Vector3.Normalize(v[faces[f]]), Vector3.Normalize(v[faces[f + 1]]), Vector3.Normalize(v[faces[f + 2]]), subdivisions);
        }
    }

    /// <summary>
    /// Revolves a profile of (radius, height) points about the y axis, bottom to top. Points of radius 0 close the
    /// shape at the axis.
    /// </summary>
    public static void AddLathe(MeshBuilder b, ReadOnlySpan<Vector2> profile, int sides)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sides, 3);
        for (var k = 0; k + 1 < profile.Length; k++)
        {
            var p0 = profile[k];
            var p1 = profile[k + 1];

            // The profile's outside is on its right going up: (dy, -dr) in the (radius, height) plane.
            var n2 = new Vector2(p1.Y - p0.Y, -(p1.X - p0.X));
            for (var i = 0; i < sides; i++)
            {
                var a0 = MathF.Tau * i / sides;
                var a1 = MathF.Tau * (i + 1) / sides;
                var mid = (a0 + a1) * 0.5f;
                var outward = new Vector3(n2.X * MathF.Sin(mid), n2.Y, n2.X * MathF.Cos(mid));
                var q00 = OnRing(p0, a0);
                var q01 = OnRing(p0, a1);
                var q10 = OnRing(p1, a0);
                var q11 = OnRing(p1, a1);
                if (p0.X <= 1e-6f)
                {
                    b.AddTriangle(q00, q11, q10, outward);
                }
                else if (p1.X <= 1e-6f)
                {
                    b.AddTriangle(q00, q01, q10, outward);
                }
                else
                {
                    b.AddQuad(q00, q01, q11, q10, outward);
                }
            }
        }
    }

    private static Vector3 OnRing(Vector2 p, float angle) => new(p.X * MathF.Sin(angle), p.Y, p.X * MathF.Cos(angle));

    private static void AddSphereFace(MeshBuilder b, Vector3 center, float radius, Vector3 a, Vector3 c, Vector3 d, int depth)
    {
        if (depth == 0)
        {
            var centroid = (a + c + d) / 3f;
            b.AddTriangle(center + (a * radius), center + (c * radius), center + (d * radius), centroid);
            return;
        }

        var ac = Vector3.Normalize(a + c);
        var cd = Vector3.Normalize(c + d);
        var da = Vector3.Normalize(d + a);
        AddSphereFace(b, center, radius, a, ac, da, depth - 1);
        AddSphereFace(b, center, radius, c, cd, ac, depth - 1);
        AddSphereFace(b, center, radius, d, da, cd, depth - 1);
        AddSphereFace(b, center, radius, ac, cd, da, depth - 1);
    }

    private static void Ring(SweepFrame frame, float radius, Span<Vector3> into)
    {
        for (var i = 0; i < into.Length; i++)
        {
            var a = MathF.Tau * i / into.Length;
            into[i] = frame.Position + Vector3.Transform(new Vector3(MathF.Sin(a) * radius, MathF.Cos(a) * radius, 0f), frame.Rotation);
        }
    }

    private static void AddCap(MeshBuilder b, SweepFrame frame, ReadOnlySpan<Vector3> ring, float direction, BoneWeight? weight)
    {
        var keep = b.Weight;
        b.Weight = weight ?? keep;
        var outward = Vector3.Transform(Vector3.UnitZ, frame.Rotation) * direction;
        for (var i = 0; i < ring.Length; i++)
        {
            b.AddTriangle(frame.Position, ring[i], ring[(i + 1) % ring.Length], outward);
        }

        b.Weight = keep;
    }

    private static void CheckSweep(ReadOnlySpan<SweepFrame> frames, ReadOnlySpan<BoneWeight> ringWeights)
    {
        if (frames.Length < 2)
        {
            throw new ArgumentException("A swept shape needs at least two frames.", nameof(frames));
        }

        if (ringWeights.Length != 0 && ringWeights.Length != frames.Length)
        {
            throw new ArgumentException($"Give one bone weight per frame ({frames.Length}), not {ringWeights.Length}.", nameof(ringWeights));
        }
    }
}
