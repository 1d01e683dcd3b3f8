using Tracklayer.Engine.Messaging;

namespace Tracklayer.Engine.Tests.Messaging;

public class MessageBrokerTests
{
    private readonly record struct Ping(int Value);

    private readonly record struct Pong;

    [Fact]
    public void Delivers_synchronously_in_subscription_order_to_exactly_the_type()
    {
        using var broker = new MessageBroker();
        var seen = new List<string>();
        broker.Receive<Ping>().Subscribe(p => seen.Add($"first {p.Value}"));
        broker.Receive<Ping>().Subscribe(p => seen.Add($"second {p.Value}"));
        broker.Receive<Pong>().Subscribe(_ => seen.Add("pong"));

        broker.Publish(new Ping(7));
        Assert.Equal(["first 7", "second 7"], seen);

        // Nothing is kept for later subscribers.
        broker.Receive<object>().Subscribe(_ => seen.Add("late"));
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Publishing_a_type_nobody_receives_is_dropped()
    {
        using var broker = new MessageBroker();
        broker.Publish(new Ping(1));
        var got = 0;
        broker.Receive<Ping>().Subscribe(_ => got++);
        Assert.Equal(0, got);
    }

    [Fact]
    public void Publishing_a_struct_record_allocates_nothing()
    {
        using var broker = new MessageBroker();
        var sum = 0;
        broker.Receive<Ping>().Subscribe(p => sum += p.Value);
        broker.Receive<Ping>().Subscribe(p => sum -= 1);
        broker.Publish(new Ping(1));

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            broker.Publish(new Ping(2));
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1000, sum);
    }
}
