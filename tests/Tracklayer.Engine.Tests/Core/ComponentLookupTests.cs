using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.Tests.Core;

/// <summary>GetComponent remembers its last answer per object; every change of the components must make it look again.</summary>
public sealed class ComponentLookupTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    private interface IMarked
    {
    }

    [Fact]
    public void The_answer_follows_adds_deferred_and_immediate_destroys_and_other_kinds_asked_in_between()
    {
        var obj = engine.CreateObject("obj");

        // A miss is remembered too, and an add must replace it.
        Assert.Null(obj.GetComponent<First>());
        var first = obj.AddComponent<First>();
        Assert.Same(first, obj.GetComponent<First>());
        Assert.Same(first, obj.GetComponent<IMarked>());
        Assert.Same(obj.Transform, obj.GetComponent<Component>());

        // A second one of the kind does not change the answer: the first one in the list still wins.
        var second = obj.AddComponent<First>();
        Assert.Same(first, obj.GetComponent<First>());

        // Destroyed at the end of the frame: the same answer until then, the next one after.
        engine.Destroy(first);
        Assert.Same(first, obj.GetComponent<First>());
        engine.Step(0.02f);
        Assert.Same(second, obj.GetComponent<First>());
        Assert.Same(second, obj.GetComponent<IMarked>());

        var other = obj.AddComponent<Second>();
        Assert.Same(other, obj.GetComponent<Second>());
        Assert.Same(second, obj.GetComponent<IMarked>());

        // Destroying the object retires every component: nothing is found any more.
        Assert.Same(second, obj.GetComponent<First>());
        engine.DestroyImmediate(obj);
        Assert.Null(obj.GetComponent<First>());
        Assert.Null(obj.GetComponent<Second>());
    }

    private sealed class First : Component, IMarked
    {
    }

    private sealed class Second : Component, IMarked
    {
    }
}
