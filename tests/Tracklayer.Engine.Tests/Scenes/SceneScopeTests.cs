/*
 * Checks who disposes services and owned objects, and in what order. A scene's Scope makes one
 * service per type on demand and disposes them when the scene is replaced or the engine goes; a
 * component does the same for what it is given through Own. Each disposable writes its name to a
 * shared journal, so the tests compare the order of endings.
 */
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Scenes;

namespace Tracklayer.Engine.Tests.Scenes;

public sealed class SceneScopeTests : IDisposable
{
    private readonly GameEngine engine = new();
    private readonly List<string> journal = [];

    public SceneScopeTests()
    {
        engine.Scenes.Register("A", _ => engine.CreateObject("a").AddComponent<Owner>().Journal = journal);
        engine.Scenes.Register("B", _ => { });
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_replaced_scene_disposes_its_services_last_made_first_after_its_objects_are_gone()
    {
        var first = engine.Scenes.LoadImmediately("A");
        var scope = first.Scope;
        var early = scope.Get(_ => new Journaled("early", journal));
        // The type is already present, so the factory is not called and "not made" never reaches
        // the journal.
        Assert.Same(early, scope.Get(_ => new Journaled("not made", journal)));
        scope.Get(_ => new Journaled2("late", journal));

        engine.Scenes.LoadScene("B");
        engine.Step(0.1f);

        // The objects go first: OnDestroy, then what the component owned. The services follow in
        // reverse order of making, so a later one can still use an earlier one while it is
        // disposed.
        Assert.Equal(["a.OnDestroy", "a.owned", "late", "early"], journal);
        Assert.True(scope.IsDisposed);
        Assert.Null(scope.Find<Journaled>());
        Assert.Throws<ObjectDisposedException>(() => scope.Get(_ => new Journaled("too late", journal)));

        // The new scene starts with nothing.
        Assert.NotSame(scope, engine.Scenes.ActiveScene.Scope);
        Assert.Null(engine.Scenes.ActiveScene.Scope.Find<Journaled>());
    }

    [Fact]
    public void Removing_a_service_disposes_it_and_the_next_use_makes_another_and_the_engine_going_disposes_the_rest()
    {
        var scope = engine.Scenes.ActiveScene.Scope;
        var first = scope.Get(_ => new Journaled("first", journal));
        scope.Remove<Journaled>();
        // A second removal finds nothing and must neither throw nor dispose again.
        scope.Remove<Journaled>();
        Assert.Equal(["first"], journal);
        Assert.NotSame(first, scope.Get(_ => new Journaled("second", journal)));

        // Dispose of the test class calls this once more afterwards, so the engine has to bear
        // being disposed twice.
        engine.Dispose();
        Assert.Equal(["first", "second"], journal);
    }

    [Fact]
    public void A_service_that_fails_to_let_go_is_logged_and_the_others_are_still_disposed()
    {
        var log = new CaptureLogSink();
        engine.Log.AddSink(log);
        engine.Scenes.LoadImmediately("B");
        var scope = engine.Scenes.ActiveScene.Scope;
        scope.Get(_ => new Journaled("kept", journal));
        // Made last and so disposed first. "kept" reaches the journal only if the loop goes on
        // after this exception.
        scope.Get(_ => new Failing());

        engine.Scenes.LoadImmediately("B");

        Assert.Equal(["kept"], journal);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("scene 'B'", StringComparison.Ordinal) && m.Contains("stuck", StringComparison.Ordinal));
    }

    [Fact]
    public void What_a_component_owns_goes_when_the_component_is_destroyed_and_given_afterwards_goes_at_once()
    {
        Owner owner = null!;
        engine.Build(() => owner = engine.CreateObject("o").AddComponent<Owner>());
        // Awake has already handed its own item the default list by now, which is why Journaled
        // looks up the owner's journal when it is disposed.
        owner.Journal = journal;
        owner.Own(new Journaled("second", journal));
        engine.Destroy(owner);
        // Destroy only marks the component; the disposal happens in the next Step.
        Assert.Empty(journal);

        engine.Step(0.1f);
        Assert.Equal(["o.OnDestroy", "second", "o.owned"], journal);

        journal.Clear();
        // The component is already gone, so nothing later would dispose the item; Own does it on
        // the spot.
        owner.Own(new Journaled("late", journal));
        Assert.Equal(["late"], journal);
    }

    private sealed class Owner : Component
    {
        public List<string> Journal = [];

        protected internal override void Awake() => Own(new Journaled(Name + ".owned", Journal, this));

        protected internal override void OnDestroy() => Journal.Add(Name + ".OnDestroy");
    }

    private class Journaled(string name, List<string> journal, Owner? owner = null) : IDisposable
    {
        // The owner's journal may be swapped after Awake; read it when disposing.
        public void Dispose() => (owner?.Journal ?? journal).Add(name);
    }

    /// <summary>
    /// A type of its own, because the scope keeps one service per type and a second Journaled would
    /// only return the first.
    /// </summary>
    private sealed class Journaled2(string name, List<string> journal) : Journaled(name, journal);

    private sealed class Failing : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("stuck");
    }
}
