/*
 * Builds the unit meshes once, in a static table, and measures placed parts against them:
 * SceneryPiece merges the boxes from BoundsOf, and SceneryLayout uses the result to decide whether
 * a piece keeps clear of the path and its neighbours.
 */
using System.Numerics;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Game.Levels.Scenery;

/// <summary>
/// The unit meshes behind <see cref="SceneryShape"/>: white, flat-shaded and few-sided, so that hundreds of pieces
/// merged into one mesh stay cheap and read as low-poly. Shared and never changed.
/// </summary>
public static class SceneryShapes
{
    /// <summary>
    /// Indexed by the enum's value, so the entries must keep the order of SceneryShape, from Box at
    /// 0 to Gable at 4.
    /// </summary>
    private static readonly Mesh[] Units =
    [
        Meshes.Box(Vector3.One),
        Lathe("SceneryCone", [new(0f, 0f), new(1f, 0f), new(0f, 1f)], 7),
        Lathe("SceneryColumn", [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)], 6),
        Meshes.Sphere(1f, 0),
        GableMesh(),
    ];

    public static Mesh Of(SceneryShape shape) => Units[(int)shape];

    /// <summary>The world-space box around a part.</summary>
    public static Bounds BoundsOf(in SceneryPart part)
    {
        var vertices = Of(part.Shape).Vertices;
        // Starts inside out, so the first vertex sets both corners; transforming vertices rather
        // than box corners keeps a turned rock's box tight.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            var w = Vector3.Transform(v, part.Transform);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }

        return Bounds.FromMinMax(min, max);
    }

    private static Mesh Lathe(string name, Vector2[] profile, int sides)
    {
        var b = new MeshBuilder();
        Meshes.AddLathe(b, profile, sides);
        return b.ToMesh(name);
    }

    private static Mesh GableMesh()
    {
        var b = new MeshBuilder();
        Vector3 l0 = new(-0.5f, 0f, -0.5f), r0 = new(0.5f, 0f, -0.5f), t0 = new(0f, 1f, -0.5f);
        Vector3 l1 = new(-0.5f, 0f, 0.5f), r1 = new(0.5f, 0f, 0.5f), t1 = new(0f, 1f, 0.5f);
        b.AddTriangle(l0, r0, t0, -Vector3.UnitZ);
        b.AddTriangle(l1, r1, t1, Vector3.UnitZ);
        // The left slope runs along (0.5, 1), so (-1, 0.5) is perpendicular to it: -0.5 + 0.5 = 0.
        b.AddQuad(l0, t0, t1, l1, new Vector3(-1f, 0.5f, 0f));
        b.AddQuad(r0, t0, t1, r1, new Vector3(1f, 0.5f, 0f));
        b.AddQuad(l0, r0, r1, l1, -Vector3.UnitY);
        return b.ToMesh("SceneryGable");
    }
}
