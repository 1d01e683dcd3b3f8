/*
 * Checks the outlines that partly filled images are drawn with. ImageShape.Filled writes points
 * and matching texture coordinates into the caller's spans and returns how many it wrote, so only
 * that first slice is meaningful. Bars are compared corner by corner; radial sweeps are judged by
 * area and by sample points, with helpers that read the outline as a triangle fan around its first
 * point. The last test goes through Image, which clamps the amount and picks the shape by its
 * type.
 */
using System.Numerics;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.UI;

namespace Tracklayer.Engine.Tests.UI;

public class ImageShapeTests
{
    /// <summary>
    /// Centred on the origin, so negating a point gives its mirror in the opposite quarter, and
    /// wider than tall, so mixing up the axes shows.
    /// </summary>
    private static readonly Rect Box = new(-100, -50, 200, 100);
    private static readonly Rect WholeTexture = new(0, 0, 1, 1);

    [Theory]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Left, 0.5f, -100, -50, 0, 50)]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Right, 0.25f, 50, -50, 100, 50)]
    [InlineData(FillMethod.Vertical, (int)OriginVertical.Bottom, 0.5f, -100, -50, 100, 0)]
    [InlineData(FillMethod.Vertical, (int)OriginVertical.Top, 0.1f, -100, 40, 100, 50)]
    public void Bars_cover_their_share_from_the_origin_edge_with_matching_texture_coordinates(FillMethod method, int origin, float amount, float xMin, float yMin, float xMax, float yMax)
    {
        Span<Vector2> points = stackalloc Vector2[ImageShape.MaxPoints];
        Span<Vector2> uvs = stackalloc Vector2[ImageShape.MaxPoints];

        // For the right origin at 0.25 the bar is 50 of 200 units wide, from x = 50 to 100. Its
        // texture coordinates run from 0.75 to 1, so the picture is cropped, not squeezed.
        var n = ImageShape.Filled(Box, WholeTexture, method, origin, true, amount, points, uvs);

        Assert.Equal(4, n);
        Assert.Equal(new Vector2(xMin, yMin), points[0]);
        // Points 0 and 2 are opposite corners, lower left and upper right, which together fix the
        // rectangle.
        Assert.Equal(new Vector2(xMax, yMax), points[2]);
        Assert.Equal((new Vector2(xMin, yMin) - Box.Position) / Box.Size, uvs[0]);
        Assert.Equal((new Vector2(xMax, yMax) - Box.Position) / Box.Size, uvs[2]);
    }

    [Theory]
    [InlineData(Origin360.Top, true, 50, 25)]
    [InlineData(Origin360.Top, false, -50, 25)]
    [InlineData(Origin360.Bottom, true, -50, -25)]
    [InlineData(Origin360.Right, false, 50, 25)]
    [InlineData(Origin360.Left, true, -50, 25)]
    public void A_quarter_sweep_fills_the_quarter_of_the_rectangle_it_turns_through(Origin360 origin, bool clockwise, float insideX, float insideY)
    {
        Span<Vector2> points = stackalloc Vector2[ImageShape.MaxPoints];
        Span<Vector2> uvs = stackalloc Vector2[ImageShape.MaxPoints];

        // Clockwise from the top turns towards the right side, so the upper right quarter fills,
        // the one holding (50, 25).
        var n = ImageShape.Filled(Box, WholeTexture, FillMethod.Radial360, (int)origin, clockwise, 0.25f, points, uvs);

        Assert.Equal(0.25f * Area(Box), FanArea(points[..n]), 2);
        Assert.True(FanContains(points[..n], new Vector2(insideX, insideY)), "the quarter swept through is filled");
        Assert.False(FanContains(points[..n], new Vector2(-insideX, -insideY)), "the opposite quarter stays empty");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.125f, 0.125f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.625f, 0.625f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    public void Sweeps_through_the_corners_cover_their_share_of_the_area(float amount, float share)
    {
        // Whole eighths of a turn end on a corner or a side's middle, where the swept area is exactly the fraction.
        Span<Vector2> points = stackalloc Vector2[ImageShape.MaxPoints];
        Span<Vector2> uvs = stackalloc Vector2[ImageShape.MaxPoints];

        // An eighth from the bottom ends on the lower left corner and covers 100 * 50 / 2 = 2500
        // of 20000. A true 45 degree angle would reach only 50 units along the side and cover
        // 1250, so the turn is measured in proportion to the rectangle. Amounts outside 0 to 1 act
        // as the nearest end.
        var n = ImageShape.Filled(Box, WholeTexture, FillMethod.Radial360, (int)Origin360.Bottom, true, amount, points, uvs);

        Assert.Equal(share * Area(Box), n == 0 ? 0f : FanArea(points[..n]), 1);
    }

    [Fact]
    public void An_image_clamps_its_fill_amount_and_shapes_itself_by_its_type()
    {
        using var ui = new UiScene();
        var image = ui.Box("Bar", 0, 0, 200, 100).GetComponent<Image>()!;
        Span<Vector2> points = stackalloc Vector2[ImageShape.MaxPoints];
        Span<Vector2> uvs = stackalloc Vector2[ImageShape.MaxPoints];

        image.FillAmount = 1.7f;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = -0.2f;
        Assert.Equal(0f, image.FillAmount);

        // A simple image ignores its fill; a filled one with nothing to show has no shape.
        Assert.Equal(4, image.GetShape(points, uvs));
        // The fill amount is still 0 from the clamp above, so changing the type alone takes the
        // shape from four points to none.
        image.type = ImageType.Filled;
        Assert.Equal(0, image.GetShape(points, uvs));
    }

    private static float Area(Rect r) => r.Width * r.Height;

    /// <summary>
    /// Adds up the triangles (0, i, i + 1). The absolute value makes the winding direction
    /// irrelevant, but overlapping triangles would count twice. Fewer than three points give 0.
    /// </summary>
    private static float FanArea(ReadOnlySpan<Vector2> fan)
    {
        var area = 0f;
        for (var i = 1; i + 1 < fan.Length; i++)
        {
            area += MathF.Abs(Cross(fan[i] - fan[0], fan[i + 1] - fan[0])) * 0.5f;
        }

        return area;
    }

    private static bool FanContains(ReadOnlySpan<Vector2> fan, Vector2 p)
    {
        for (var i = 1; i + 1 < fan.Length; i++)
        {
            var a = Cross(fan[i] - fan[0], p - fan[0]);
            var b = Cross(fan[i + 1] - fan[i], p - fan[i]);
            var c = Cross(fan[0] - fan[i + 1], p - fan[i + 1]);
            // The point is inside a triangle when it lies on the same side of all three edges;
            // accepting both signs allows either winding, and a zero counts a point on an edge as
            // inside.
            if ((a >= 0 && b >= 0 && c >= 0) || (a <= 0 && b <= 0 && c <= 0))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Twice the signed area of the triangle the two vectors span, positive when b lies
    /// counter-clockwise from a with y up.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);
}
