using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Game.Levels;
using Tracklayer.Game.Ride;
using Tracklayer.Game.Ride.Art;

namespace Tracklayer.Game.Tests.Levels;

/// <summary>
/// Why the level loader stops guide paths at <see cref="LevelLoader.MaxCoordinate"/>: a rail segment laid there and
/// seen from the camera, all in the game's single-precision maths (the joints placed in world space, the skin, the
/// view), against the same segment laid at the origin.
/// </summary>
public sealed class RailPrecisionTests
{
    // The game's camera: 62 degrees of view over a 960-pixel-high window.
    private static readonly double PixelPerUnitAtOne = 960 / (2 * Math.Tan(31 * Math.PI / 180));

    [Theory]
    [InlineData(1f, 0.0, 0.25)]
    [InlineData(16f, 1.0, double.MaxValue)]
    public void Laid_rail_is_drawn_within_a_fraction_of_a_pixel_at_the_bound_and_visibly_broken_far_past_it(float boundsOut, double least, double most)
    {
        var origin = Seen(Vector3.Zero);
        var far = Seen(new Vector3(-1f, 1f, 1f) * (LevelLoader.MaxCoordinate * boundsOut));

        var worst = 0.0;
        for (var i = 0; i < origin.Length; i++)
        {
            var pixels = Vector3.Distance(far[i], origin[i]) * PixelPerUnitAtOne / -origin[i].Z;
            worst = Math.Max(worst, pixels);
        }

        Assert.InRange(worst, least, most);
    }

    /// <summary>Sample <paramref name="i"/> of a descending, banked curve, one unit apart as the coaster samples the rail.</summary>
    private static (Vector3 Position, Quaternion Rotation) Sample(int i)
    {
        var angle = i * 0.05f;
        var position = new Vector3(MathF.Sin(angle) * 20f, 12f - (i * 0.2f), MathF.Cos(angle) * 20f);
        return (position, EngineMath.Euler(8f, 90f + (angle * 180f / MathF.PI), 15f));
    }

    /// <summary>The view-space vertices of one segment laid along the curve moved by <paramref name="offset"/>.</summary>
    private static Vector3[] Seen(Vector3 offset)
    {
        using var engine = new GameEngine();
        var template = RailSegmentTemplate.Register(engine, new CoasterLook());
        var segment = engine.Instantiate(template, offset + Sample(0).Position, Quaternion.Identity);
        var jc = segment.GetComponent<JointController>()!;
        jc.Init(offset + Sample(0).Position, Sample(0).Rotation);
        for (var i = 0; i < RailSegmentTemplate.JointCount; i++)
        {
            var (position, rotation) = Sample(i);
            jc.SetJoint(i, offset + position, rotation);
        }

        var skin = segment.GetComponent<SkinnedMeshRenderer>()!;
        var vertices = new Vector3[skin.SharedMesh!.VertexCount];
        skin.SkinInto(vertices, default);

        // The camera at half the distance the game's keeps from the rail behind the train, so nearer and stricter.
        var camera = offset + Sample(0).Position + new Vector3(0f, 2.5f, -5f);
        var view = Matrix4x4.CreateLookAt(camera, offset + Sample(3).Position, Vector3.UnitY);
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = Vector3.Transform(vertices[i], view);
        }

        return vertices;
    }
}
