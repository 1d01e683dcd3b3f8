/*
 * Checks the helpers that search and change object trees: finding components by tag, fetching or
 * adding components, setting layers and destroying children. Each test builds a small tree in its
 * own engine and uses the private Marker component as the thing to find. Inactive objects and
 * deferred destruction are the cases where results depend on an option or on the engine having
 * taken a step.
 */
using Tracklayer.Engine.Core;

namespace VelkLibrary.Tests.Util;

public sealed class ObjectTreeTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Tag_search_starts_with_the_parent_and_finds_inactive_objects_only_when_asked()
    {
        var parent = engine.CreateObject("parent");
        parent.Tag = "Player";
        var own = parent.AddComponent<Marker>();
        var child = engine.CreateObject("child", parent.Transform);
        child.Tag = "Player";
        child.AddComponent<Marker>();
        // Parent and child both match, so getting the parent's own component shows that the search
        // begins at the parent.
        Assert.Same(own, parent.FindComponentInChildWithTag<Marker>("Player"));

        // The parent keeps its Marker but loses the tag, so it must now be passed over in favour
        // of the child.
        parent.Tag = "Untagged";
        // Placed two levels down, so finding it also shows that the search goes deeper than direct
        // children.
        var hidden = engine.CreateObject("hidden", child.Transform);
        hidden.Tag = "Enemy";
        var hiddenMarker = hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        Assert.Same(child.GetComponent<Marker>(), parent.FindComponentInChildWithTag<Marker>("Player"));
        Assert.Null(parent.FindComponentInChildWithTag<Marker>("Enemy"));
        Assert.Same(hiddenMarker, parent.FindComponentInChildWithTag<Marker>("Enemy", includeInactive: true));
        Assert.Equal([hiddenMarker], parent.FindComponentsInChildrenWithTag<Marker>("Enemy", includeInactive: true)!);
    }

    [Fact]
    public void Collecting_by_tag_tells_no_components_from_no_tagged_ones()
    {
        var parent = engine.CreateObject("parent");
        var child = engine.CreateObject("child", parent.Transform);
        // Null means the tree holds no Marker at all. Callers must handle it apart from the empty
        // result below, where a Marker exists but its object lacks the tag.
        Assert.Null(parent.FindComponentsInChildrenWithTag<Marker>("Player"));

        child.AddComponent<Marker>();
        Assert.Empty(parent.FindComponentsInChildrenWithTag<Marker>("Player")!);

        child.Tag = "Player";
        var other = engine.CreateObject("other", parent.Transform);
        other.Tag = "Player";
        other.AddComponent<Marker>();
        // Results come in child order, and "child" was created before "other".
        Assert.Equal([child.GetComponent<Marker>()!, other.GetComponent<Marker>()!], parent.FindComponentsInChildrenWithTag<Marker>("Player")!);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_missing_tag_is_an_error_naming_the_tag(string? tag)
    {
        var parent = engine.CreateObject("parent");
        // An empty tag raises the same ArgumentNullException as a null one, and both methods name
        // the parameter.
        Assert.Equal("tag", Assert.Throws<ArgumentNullException>(() => parent.FindComponentInChildWithTag<Marker>(tag!)).ParamName);
        Assert.Equal("tag", Assert.Throws<ArgumentNullException>(() => parent.FindComponentsInChildrenWithTag<Marker>(tag!)).ParamName);
    }

    [Fact]
    public void GetComponents_is_lazy_and_gives_none_where_an_object_has_none()
    {
        var objects = new List<SceneObject> { engine.CreateObject("a") };
        var marker = objects[0].AddComponent<Marker>();
        // Nothing is read from the list yet. The object added on the next step still appears,
        // because the sequence walks the list only when the assertion enumerates it.
        var components = objects.GetComponents<Marker>();
        objects.Add(engine.CreateObject("b"));
        // An object without the component keeps its place as a null, so results line up with the
        // input by index.
        Assert.Equal([marker, null], components);
    }

    [Fact]
    public void GetOrAddComponent_adds_once()
    {
        var obj = engine.CreateObject("obj");
        var first = obj.GetOrAddComponent<Marker>();
        Assert.Same(first, obj.GetOrAddComponent<Marker>());
        Assert.Single(obj.GetComponents<Marker>());
    }

    [Fact]
    public void SetLayerRecursively_reaches_inactive_grandchildren()
    {
        var root = engine.CreateObject("root");
        var child = engine.CreateObject("child", root.Transform);
        var grandchild = engine.CreateObject("grandchild", child.Transform);
        // Inactive, so a walk that visited only active objects would leave its layer unchanged.
        grandchild.SetActive(false);
        root.SetLayerRecursively(5);
        Assert.All(new[] { root, child, grandchild }, o => Assert.Equal(5, o.Layer));
    }

    [Fact]
    public void DestroyAllChildren_waits_for_the_end_of_the_frame_and_the_immediate_form_does_not()
    {
        var root = engine.CreateObject("root");
        var children = Enumerable.Range(0, 3).Select(i => engine.CreateObject($"c{i}", root.Transform)).ToList();
        root.Transform.DestroyAllChildren();
        // Destruction is only queued so far: children remain attached and alive until the engine
        // steps.
        Assert.Equal(3, root.Transform.ChildCount);
        Assert.All(children, c => Assert.True(c.IsAlive()));
        engine.Step(0.02f);
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.All(children, c => Assert.False(c.IsAlive()));
        // The parent itself must survive the loss of its children.
        Assert.True(root.IsAlive());

        var more = Enumerable.Range(0, 3).Select(i => engine.CreateObject($"d{i}", root.Transform)).ToList();
        // Gives the middle child a subtree, so immediate destruction has to cope with more than
        // leaves.
        engine.CreateObject("grandchild", more[1].Transform);
        // Children leave the list while it is being emptied. With three of them, a plain forward
        // loop over the shrinking list would remove the first and third and miss the middle one.
        root.Transform.DestroyImmediateAllChildren();
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.All(more, c => Assert.False(c.IsAlive()));
    }

    private sealed class Marker : Component
    {
    }
}
