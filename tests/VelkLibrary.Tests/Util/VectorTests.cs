/*
 * Pins the results of the vector helpers on sample values, mostly by exact equality. The circle
 * cases compare against hand-written points within a tolerance. The rest build their inputs
 * inline, so no state passes between tests.
 */
using System.Numerics;

namespace VelkLibrary.Tests.Util;

public sealed class VectorTests
{
    [Fact]
    public void DirectionTo_is_a_unit_vector_or_zero_for_coinciding_points()
    {
        Assert.Equal(Vector2.Zero, new Vector2(1, 1).DirectionTo(new Vector2(1, 1)));
        // A gap of about 0.000005 counts as coinciding, while the last assertion's 0.00002 does
        // not, so the cut-off lies between them.
        Assert.Equal(Vector3.Zero, new Vector3(1, 2, 3).DirectionTo(new Vector3(1, 2, 3.000005f)));
        Assert.Equal(Vector3.UnitZ, Vector3.Zero.DirectionTo(new Vector3(0, 0, 5)));
        Assert.Equal(new Vector2(0.6f, -0.8f), new Vector2(1, 1).DirectionTo(new Vector2(4, -3)));

        // Just beyond the threshold the direction is still taken.
        Assert.Equal(Vector3.UnitX, Vector3.Zero.DirectionTo(new Vector3(0.00002f, 0, 0)));
    }

    [Theory]
    [InlineData(0f, new[] { 0f, 0, 2, 2, 0, 0, 0, 0, -2, -2, 0, 0 })]
    [InlineData(90f, new[] { 2f, 0, 0, 0, 0, -2, -2, 0, 0, 0, 0, 2 })]
    public void CirclePoints_start_at_the_offset_and_turn_from_forward_towards_right(float offset, float[] expected)
    {
        var list = Vector.CirclePointsList(4, 2, offset);
        var array = Vector.CirclePointsArray(4, 2, offset);
        Assert.Equal(list, array);
        Assert.Equal(4, list.Count);
        for (var i = 0; i < 4; i++)
        {
            // Each expected array is flat x, y, z triples: for offset 90, point 1 is read from
            // indices 3 to 5 as (0, 0, -2).
            var want = new Vector3(expected[i * 3], expected[(i * 3) + 1], expected[(i * 3) + 2]);
            // Sines and cosines of quarter turns do not come out exactly 0 in floats, hence the
            // tolerance.
            Assert.True(Vector3.Distance(want, list[i]) < 1e-5f, $"point {i}: {list[i]} instead of {want}");
        }
    }

    [Fact]
    public void No_segments_give_no_points()
    {
        Assert.Empty(Vector.CirclePointsList(0, 3));
        Assert.Empty(Vector.CirclePointsArray(0, 3));
    }

    [Fact]
    public void Component_edits_touch_only_their_component()
    {
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3.5f), v.AddToZ(0.5f));
        Assert.Equal(new Vector3(1, 1.5f, 3), v.SubFromY(0.5f));
        Assert.Equal(new Vector3(-2, 2, 3), v.ScaleX(-2));
        Assert.Equal(new Vector3(1, 2, 9), v.WithZ(9));
        Assert.Equal(new Vector2(4, 2), new Vector2(1, 2).WithX(4));
        // X and Y move into Y and Z and the input's Z is dropped, whereas ToVector2YZ reads Y and
        // Z.
        Assert.Equal(new Vector3(0, 1, 2), v.ToVector3YZ());
        Assert.Equal(new Vector3(1, 0, 2), new Vector2(1, 2).ToVector3XZ());
        Assert.Equal(new Vector2(2, 3), v.ToVector2YZ());
        Assert.Equal(25f, new Vector3(3, 0, 4).DistSqr(Vector3.Zero));
        Assert.Equal(5f, new Vector2(3, 4).DistanceTo(Vector2.Zero));
    }
}
