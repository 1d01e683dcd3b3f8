using System.Collections;

namespace Tracklayer.Engine.Sequences;

/// <summary>
/// Routines of one kind made ahead, so that starting one mid-play allocates nothing. A routine written as an iterator
/// runs none of its body until it is first advanced, so one made ahead behaves exactly as one made when it is taken;
/// hence only for routines made without arguments, whose values would be fixed when they are made. Each is taken once;
/// when the stock is out, <see cref="Take"/> makes one.
/// </summary>
public sealed class RoutineStock
{
    private readonly Func<IEnumerator> make;
    private readonly Stack<IEnumerator> made;

    public RoutineStock(Func<IEnumerator> make, int count)
    {
        ArgumentNullException.ThrowIfNull(make);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        this.make = make;
        made = new Stack<IEnumerator>(count);
        for (var i = 0; i < count; i++)
        {
            made.Push(make());
        }
    }

    /// <summary>How many routines are left in stock.</summary>
    public int Count => made.Count;

    public IEnumerator Take() => made.TryPop(out var routine) ? routine : make();
}
