/*
 * Checks GetBounds, which merges the boxes of an object's rendered descendants into one. The merge
 * starts from an empty box at the world origin, so the result reaches back to the origin even when
 * nothing is drawn there. Optional arguments leave out layers and objects carrying given component
 * types. Expected corners follow from the unit boxes that the Box helper places.
 */
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Rendering;

namespace VelkLibrary.Tests.Util;

public sealed class GetBoundsTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Sets the world position after parenting, so center is where the box ends up whatever the
    /// parent.
    /// </summary>
    private SceneObject Box(string name, Transform? parent, Vector3 center, Vector3 size, int layer = 0)
    {
        var obj = engine.CreateObject(name, parent);
        obj.Layer = layer;
        obj.Transform.Position = center;
        obj.AddComponent<MeshFilter>().SharedMesh = Meshes.Box(size);
        obj.AddComponent<MeshRenderer>();
        return obj;
    }

    [Fact]
    public void The_box_grows_from_the_world_origin()
    {
        // The mesh itself spans 10 to 12 on x and 4 to 6 on y and z; the minimum is still zero
        // because of the starting point.
        var obj = Box("far", null, new Vector3(11, 5, 5), new Vector3(2, 2, 2));
        var box = obj.GetBounds();
        Assert.Equal(new Vector3(0, 0, 0), box.Min);
        Assert.Equal(new Vector3(12, 6, 6), box.Max);
        Assert.Equal(box, obj.Transform.GetBounds());

        var empty = engine.CreateObject("empty");
        Assert.Equal(default, empty.GetBounds());
    }

    [Fact]
    public void A_mask_names_the_layers_to_leave_out_and_marked_objects_are_skipped()
    {
        var root = engine.CreateObject("root");
        Box("a", root.Transform, new Vector3(-4, 0, 0), Vector3.One, layer: 0);
        Box("b", root.Transform, new Vector3(0, 8, 0), Vector3.One, layer: 3);
        var c = Box("c", root.Transform, new Vector3(0, 0, 6), Vector3.One, layer: 5);
        var hidden = Box("hidden", root.Transform, new Vector3(0, -20, 0), Vector3.One);
        hidden.SetActive(false);

        // -1 leaves nothing out, although as a bit mask it would name all layers. The inactive box
        // at y -20 does not count, so the minimum stays at -0.5.
        var all = root.GetBounds(-1);
        Assert.Equal(new Vector3(-4.5f, -0.5f, -0.5f), all.Min);
        Assert.Equal(new Vector3(0.5f, 8.5f, 6.5f), all.Max);

        var withoutLayer3 = root.GetBounds(1 << 3);
        Assert.Equal(new Vector3(0.5f, 0.5f, 6.5f), withoutLayer3.Max);

        c.AddComponent<Marker>();
        // One matching type is enough: c has a Marker but no Camera. With b and c gone only a
        // remains, spanning -4.5 to -3.5 on x, so the maximum x of 0 comes from the origin.
        var withoutMarked = root.GetBounds(1 << 3, typeof(Camera), typeof(Marker));
        Assert.Equal(new Vector3(0f, 0.5f, 0.5f), withoutMarked.Max);
        Assert.Equal(new Vector3(-4.5f, -0.5f, -0.5f), withoutMarked.Min);
    }

    private sealed class Marker : Component
    {
    }
}
