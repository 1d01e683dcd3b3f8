using System.Numerics;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.UI;

namespace Tracklayer.Engine.Tests.UI;

public class LayoutRectTests
{
    // Each case: anchor min, anchor max, pivot, size delta, anchored position, and the rectangle it must resolve to,
    // in canvas units from the canvas's lower-left corner (the canvas is 1080 x 1920 on the 540 x 960 window).
    private static readonly float[][] Cases =
    [
        // fixed size at the lower-left anchor, pivot in its corner
        [0, 0, 0, 0, 0, 0, 200, 100, 100, 50, /* => */ 100, 50, 300, 150],

        // fixed size hung from the upper-right corner, offset inwards
        [1, 1, 1, 1, 1, 1, 300, 200, -20, -40, /* => */ 760, 1680, 1060, 1880],

        // stretched over the lower half, 50 units in from each side
        [0, 0, 1, 0.5f, 0.5f, 0.5f, -100, 0, 0, 0, /* => */ 50, 0, 1030, 960],

        // centred anchor with an off-centre pivot
        [0.5f, 0.5f, 0.5f, 0.5f, 0.25f, 0.75f, 400, 200, 10, -20, /* => */ 450, 790, 850, 990],
    ];

    public static TheoryData<int, CanvasRenderMode> CasesInBothModes()
    {
        var data = new TheoryData<int, CanvasRenderMode>();
        for (var i = 0; i < Cases.Length; i++)
        {
            data.Add(i, CanvasRenderMode.ScreenSpaceOverlay);
            data.Add(i, CanvasRenderMode.ScreenSpaceCamera);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(CasesInBothModes))]
    public void Anchors_pivot_and_offsets_give_the_world_corners_and_the_points_inside(int index, CanvasRenderMode mode)
    {
        var c = Cases[index];
        using var ui = new UiScene(mode);
        var rect = ui.Element("E", new(c[0], c[1]), new(c[2], c[3]), new(c[4], c[5]), new(c[6], c[7]), new(c[8], c[9]));

        AssertRectangle(ui, rect, c[10], c[11], c[12], c[13]);
    }

    [Theory]
    [InlineData(CanvasRenderMode.ScreenSpaceOverlay)]
    [InlineData(CanvasRenderMode.ScreenSpaceCamera)]
    public void A_child_lays_out_inside_its_parents_rectangle(CanvasRenderMode mode)
    {
        using var ui = new UiScene(mode);
        var parent = ui.Box("Parent", 100, 50, 200, 100);

        // Anchored to the parent's right edge over its full height, 20 units shorter, pivot on its left middle.
        var child = ui.Element("Child", new(1, 0), new(1, 1), new(0, 0.5f), new(50, -20), new(10, 0), parent.Transform);

        Assert.Equal(new Vector2(50, 80), child.Rect.Size);
        AssertRectangle(ui, child, 310, 60, 360, 140);
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position_and_a_new_window_size_keeps_it()
    {
        using var ui = new UiScene();
        var corner = ui.Element("Corner", Vector2.One, Vector2.One, Vector2.One, new(100, 100), new(-10, -10));

        // World positions of an overlay canvas are window pixels (half a pixel per canvas unit here).
        corner.Transform.Position = new Vector3(500, 900, 0);
        Assert.Equal(new Vector2(-80, -120), corner.AnchoredPosition);

        // A wider window letterboxes the canvas; a taller one makes it taller: the corner stays in the corner.
        ui.Engine.Screen.SetSize(540, 1170);
        Assert.Equal(new Vector2(-80, -120), corner.AnchoredPosition);
        Span<Vector3> corners = stackalloc Vector3[4];
        corner.GetWorldCorners(corners);
        AssertNear(new Vector3(500, 1110, 0), corners[2]);
    }

    [Fact]
    public void In_camera_mode_a_world_offset_times_100_is_canvas_units()
    {
        using var ui = new UiScene(CanvasRenderMode.ScreenSpaceCamera);
        var baseRect = ui.Box("Base", 400, 400, 200, 200);
        var centre = baseRect.WorldCenter;

        // 60 pixels right of the base's centre on screen is 120 canvas units at this window size.
        var screenCentre = ui.Camera!.WorldToScreenPoint(centre);
        var world = ui.Camera.ScreenToWorldPoint(new Vector3(screenCentre.X + 60, screenCentre.Y, 0));

        Assert.Equal(120f, (world.X - centre.X) * 100f, 3);
        Assert.True(LayoutRectUtility.ScreenPointToWorldPointInRectangle(baseRect, new Vector2(screenCentre.X + 60, screenCentre.Y), ui.Camera, out var onPlane));
        Assert.Equal(centre.Z, onPlane.Z, 4);
        Assert.Equal(1.2f, onPlane.X - centre.X, 4);
    }

    [Theory]
    [InlineData(540, 960, 0, 540, 0.5f, 1920)]
    [InlineData(1080, 1920, 0, 1080, 1f, 1920)]
    [InlineData(1280, 720, 437, 405, 0.375f, 1920)]
    [InlineData(540, 1170, 0, 540, 0.5f, 2340)]
    [InlineData(800, 960, 130, 540, 0.5f, 1920)]
    public void The_canvas_keeps_a_portrait_picture_centred_in_the_window(int width, int height, float x, float viewportWidth, float scale, float canvasHeight)
    {
        var fit = CanvasViewport.Compute(width, height, CanvasViewport.DefaultReferenceResolution);

        Assert.Equal(new Rect(x, 0, viewportWidth, height), fit.PixelRect);
        Assert.Equal(scale, fit.ScaleFactor, 5);
        Assert.Equal(new Vector2(1080, canvasHeight), fit.CanvasSize);
    }

    [Fact]
    public void A_letterboxed_canvas_hits_where_it_is_drawn()
    {
        using var ui = new UiScene();
        ui.Engine.Screen.SetSize(1280, 720);
        var box = ui.Box("Box", 0, 0, 100, 100);

        // The viewport starts 437 pixels in, at 0.375 pixels per unit.
        Assert.True(LayoutRectUtility.RectangleContainsScreenPoint(box, new Vector2(438, 1)));
        Assert.True(LayoutRectUtility.RectangleContainsScreenPoint(box, new Vector2(473, 37)));
        Assert.False(LayoutRectUtility.RectangleContainsScreenPoint(box, new Vector2(436, 1)));
        Assert.False(LayoutRectUtility.RectangleContainsScreenPoint(box, new Vector2(476, 1)));
    }

    private static void AssertRectangle(UiScene ui, LayoutRect rect, float xMin, float yMin, float xMax, float yMax)
    {
        Assert.Equal(new Vector2(xMax - xMin, yMax - yMin), rect.Rect.Size);

        // Canvas units to world: window pixels in overlay mode; around the camera's axis at 0.01 in camera mode.
        Vector3 World(float x, float y) => ui.Camera is null
            ? new Vector3(x * 0.5f, y * 0.5f, 0)
            : new Vector3(3 + ((x - 540) * 0.01f), -2 + ((y - 960) * 0.01f), 0);

        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        AssertNear(World(xMin, yMin), corners[0]);
        AssertNear(World(xMin, yMax), corners[1]);
        AssertNear(World(xMax, yMax), corners[2]);
        AssertNear(World(xMax, yMin), corners[3]);

        // Both modes show the canvas over the whole window, so the same pixels are inside.
        var camera = ui.Camera;
        Assert.True(LayoutRectUtility.RectangleContainsScreenPoint(rect, new Vector2((xMin * 0.5f) + 1, (yMin * 0.5f) + 1), camera));
        Assert.True(LayoutRectUtility.RectangleContainsScreenPoint(rect, new Vector2((xMax * 0.5f) - 1, (yMax * 0.5f) - 1), camera));
        Assert.False(LayoutRectUtility.RectangleContainsScreenPoint(rect, new Vector2((xMin * 0.5f) - 1, (yMin * 0.5f) + 1), camera));
        Assert.False(LayoutRectUtility.RectangleContainsScreenPoint(rect, new Vector2((xMax * 0.5f) - 1, (yMax * 0.5f) + 1), camera));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
