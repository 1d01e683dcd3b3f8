/*
 * Checks who owns the materials and meshes that renderers draw, how world bounds are worked out,
 * and which renderers and lights an engine lists. The ownership tests compare references with Same
 * and NotSame, because a copy with equal colours would hide accidental sharing. Each test gets a
 * fresh engine from xUnit, disposed after it, and attaches components to objects created there.
 */
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Engine.Tests.Rendering;

public sealed class RendererTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Material_is_a_private_copy_made_once_and_sharedMaterial_is_not_copied()
    {
        var red = Material.Lit(Color.Red, "Red");
        var a = engine.CreateObject("a").AddComponent<MeshRenderer>();
        var b = engine.CreateObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = red;
        b.SharedMaterial = red;

        // Shared: the very same material, so an edit shows on both.
        Assert.Same(red, a.SharedMaterial);
        Assert.Same(red, b.GetSharedMaterial(0));

        // The first read of `material` copies; later reads give that same copy, which is now what the renderer draws.
        var own = a.Material;
        Assert.NotSame(red, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.Red, own.Color);

        // The edit must stay on a's copy, leaving the red material that b still draws untouched.
        own.Color = Color.Blue;
        Assert.Equal(Color.Red, red.Color);
        Assert.Same(red, b.SharedMaterial);

        // Sharing a new material again ends the private copy: the next read copies the new one.
        var green = Material.Lit(Color.Green);
        a.SharedMaterial = green;
        Assert.Same(green, a.SharedMaterial);
        Assert.NotSame(green, a.Material);
        Assert.Equal(Color.Green, a.Material.Color);
    }

    [Fact]
    public void Giving_one_material_to_many_renderers_gives_each_its_own_instance()
    {
        var chosen = Material.Lit(new Color(0.9f, 0.5f, 0.1f), "Shirt");
        var renderers = new[] { engine.CreateObject("body").AddComponent<SkinnedMeshRenderer>(), engine.CreateObject("arm").AddComponent<SkinnedMeshRenderer>() };

        foreach (var r in renderers)
        {
            // Unlike SharedMaterial, this setter does not leave renderers sharing what they are
            // given: reading it back yields an instance that is neither the chosen material nor
            // another renderer's.
            r.Material = chosen;
        }

        Assert.NotSame(renderers[0].Material, renderers[1].Material);
        Assert.All(renderers, r => Assert.NotSame(chosen, r.Material));
        Assert.All(renderers, r => Assert.Equal(chosen.Color, r.Material.Color));

        // Later edits of the chosen material or of one renderer's instance reach nobody else.
        chosen.Color = Color.Black;
        // Both sources are changed, the chosen material and the first renderer's instance, so the
        // second renderer's colour would reveal a link to either.
        renderers[0].Material.Color = Color.White;
        Assert.Equal(new Color(0.9f, 0.5f, 0.1f), renderers[1].Material.Color);
    }

    [Fact]
    public void Materials_copy_each_slot_and_an_empty_slot_reads_as_a_default_material()
    {
        var first = Material.Lit(Color.Red);
        var r = engine.CreateObject("r").AddComponent<MeshRenderer>();
        // The null slot still counts: the array of copies has two entries, and the second is a
        // white material that later reads return again instead of making a new one.
        r.SharedMaterials = [first, null];

        var copies = r.Materials;

        Assert.Equal(2, copies.Length);
        Assert.NotSame(first, copies[0]);
        Assert.Equal(Color.Red, copies[0].Color);
        Assert.Equal(Color.White, copies[1].Color);
        Assert.Same(copies[1], r.Materials[1]);
        Assert.Equal(Color.Red, first.Color);
        // The copies replace the shared entries slot by slot, just as the single-material property
        // does.
        Assert.Same(copies[0], r.SharedMaterials[0]);
    }

    [Fact]
    public void Mesh_renderer_bounds_follow_the_transform_and_its_parents()
    {
        var parent = engine.CreateObject("parent").Transform;
        var obj = engine.CreateObject("box", parent);
        obj.AddComponent<MeshFilter>().SharedMesh = Meshes.Box(new Vector3(2, 4, 6));
        var renderer = obj.AddComponent<MeshRenderer>();

        // Bounds takes a centre and half sizes, so a box of size (2, 4, 6) has extents (1, 2, 3).
        MeshBuilderTests.AssertBounds(new Bounds(Vector3.Zero, new Vector3(1, 2, 3)), renderer.Bounds);

        // The parent's scale doubles the local offset to (0, 0, 20), its quarter turn swings that
        // to (20, 0, 0), and its position adds 5, giving x = 25. Extents (1, 2, 3) become (3, 2,
        // 1) by the turn and (6, 4, 2) by the scale.
        obj.Transform.LocalPosition = new Vector3(0, 0, 10);
        parent.Position = new Vector3(5, 0, 0);
        parent.Rotation = EngineMath.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        // Turned a quarter about y: the box's depth now lies along x; doubled by the parent's scale.
        MeshBuilderTests.AssertBounds(new Bounds(new Vector3(25, 0, 0), new Vector3(6, 4, 2)), renderer.Bounds, 1e-3f);

        // Without a mesh the bounds shrink to a point at the object's world position rather than
        // to the world origin.
        obj.GetComponent<MeshFilter>()!.SharedMesh = null;
        MeshBuilderTests.AssertBounds(new Bounds(new Vector3(25, 0, 0), Vector3.Zero), renderer.Bounds, 1e-3f);
    }

    [Fact]
    public void A_mesh_filters_mesh_is_copied_on_first_read_but_set_without_a_copy()
    {
        var shared = Meshes.Box(Vector3.One);
        var filter = engine.CreateObject("f").AddComponent<MeshFilter>();
        filter.SharedMesh = shared;

        var own = filter.Mesh!;

        Assert.NotSame(shared, own);
        Assert.Same(own, filter.Mesh);
        Assert.Same(own, filter.SharedMesh);
        Assert.Equal(shared.VertexCount, own.VertexCount);
        // Writes into the copy's vertex array in place, so the check fails if the copy were
        // shallow and shared that array with the source.
        own.Vertices[0] = new Vector3(9, 9, 9);
        Assert.NotEqual(new Vector3(9, 9, 9), shared.Vertices[0]);

        // Assigning stores the very mesh given, and the next read does not copy it, in contrast to
        // a renderer's Material setter.
        filter.Mesh = shared;
        Assert.Same(shared, filter.Mesh);
    }

    [Fact]
    public void Renderers_and_lights_are_listed_while_alive()
    {
        var a = engine.CreateObject("a").AddComponent<MeshRenderer>();
        var b = engine.CreateObject("b").AddComponent<SkinnedMeshRenderer>();
        var c = engine.CreateObject("c").AddComponent<MeshRenderer>();
        var sun = engine.CreateObject("sun").AddComponent<Light>();

        // The first and last renderers go while the middle one, of the other renderer type, stays,
        // so the list must drop entries at both ends and cover both types.
        engine.DestroyImmediate(a.SceneObject);
        engine.DestroyImmediate(c.SceneObject);

        Assert.Equal([b], Renderer.AllOf(engine));
        Assert.Equal([sun], Light.AllOf(engine));
        // A second engine must list nothing while the first still has a renderer, so the lists are
        // kept per engine.
        using var empty = new GameEngine();
        Assert.Empty(Renderer.AllOf(empty));
    }
}
