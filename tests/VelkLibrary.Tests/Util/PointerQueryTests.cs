/*
 * Checks which UI element Velk reports under the pointer. Panel places square images on a canvas,
 * and UnderPointerAt moves the pointer, steps the engine and asks both pointer queries. Panel
 * positions are in canvas units while the pointer is in window pixels, so the two differ by a
 * factor of two.
 */
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.UI;

namespace VelkLibrary.Tests.Util;

public sealed class PointerQueryTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>A 1080 x 1920 canvas on the 540 x 960 window: half a pixel per canvas unit.</summary>
    private SceneObject Panel(Canvas canvas, string name, float x, float y, float size)
    {
        var obj = engine.CreateObject(name, canvas.Transform);
        var rect = obj.AddComponent<LayoutRect>();
        // With anchors and pivot at zero, AnchoredPosition is the offset of the panel's own zero
        // corner from that of the canvas.
        rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(size, size);
        rect.AnchoredPosition = new Vector2(x, y);
        obj.AddComponent<Image>();
        return obj;
    }

    private SceneObject? UnderPointerAt(float x, float y, out bool over)
    {
        engine.Input.SetPointer(new Vector2(x, y), held: false);
        // The step lets the engine process the new pointer position before the queries read it.
        engine.Step(1f / 60f);
        using var scope = engine.MakeCurrent();
        over = Velk.IsPointerOverUIObject();
        return Velk.GetUIObjectUnderPointer();
    }

    [Fact]
    public void The_front_most_element_under_the_pointer_is_found()
    {
        var canvas = engine.CreateObject("Canvas").AddComponent<Canvas>();
        var back = Panel(canvas, "back", 0, 0, 400);
        // In pixels, back covers 0 to 200 and front 50 to 250 on both axes. So 100 lies in both,
        // 20 only in back, and (500, 900) in neither; the later sibling wins the overlap.
        var front = Panel(canvas, "front", 100, 100, 400);

        Assert.Same(front, UnderPointerAt(100, 100, out var over));
        Assert.True(over);
        Assert.Same(back, UnderPointerAt(20, 20, out _));
        Assert.Null(UnderPointerAt(500, 900, out over));
        Assert.False(over);
    }
}
