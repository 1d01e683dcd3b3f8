/*
 * Covers a rider with empty lists and clip events whose index has no entry. Each test adds a Rider
 * to a fresh engine, and nothing may throw or run by mistake.
 */
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Events;
using Tracklayer.Game.Riders;

namespace Tracklayer.Game.Tests.Riders;

/// <summary>A rider with nothing to choose from, and clip events past the end of its list.</summary>
public sealed class RiderEdgeTests : IDisposable
{
    private readonly GameEngine engine = new(seed: 3);

    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_rider_without_bodies_or_colours_starts_and_keeps_what_it_has()
    {
        var rider = engine.CreateObject("Rider").AddComponent<Rider>();
        engine.Step(0.02f);
        Assert.Null(rider.selectedMesh);
        Assert.Null(rider.selectedMaterial);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_clip_event_outside_the_list_does_nothing(int index)
    {
        // Two events fill indexes 0 and 1, so -1 lies before the list, 2 is the first index past
        // it and 3 lies further out.
        var rider = engine.CreateObject("Rider").AddComponent<Rider>();
        var ran = new List<int>();
        rider.animationEvents = [Event(() => ran.Add(0)), Event(() => ran.Add(1))];
        rider.ExecuteAnimEvent(index);
        // A valid index afterwards shows that the ignored call left the list usable; the log must
        // hold that one run.
        rider.ExecuteAnimEvent(1);
        Assert.Equal([1], ran);
    }

    private static ConfigurableEvent Event(Action action)
    {
        var e = new ConfigurableEvent();
        e.AddCall(action);
        return e;
    }
}
