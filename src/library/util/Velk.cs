namespace VelkLibrary;

/// <summary>General helpers: the weighted pick, random enumeration members, coloured log lines and pointer queries.</summary>
public static partial class Velk
{
    public static T GetRandomEnumOfType<T>()
        where T : struct, Enum
    {
        var members = Enum.GetValues<T>();
        return members[LibraryEngine.Current.Random.Range(0, members.Length)];
    }

    /// <summary>
    /// Picks an element with a chance of its weight over the total; weight 0 is never picked, and a total of 0 picks
    /// nothing. The element itself is returned, not its candidate.
    /// </summary>
    public static WeightedElement<T>? GetWeightedElement<T>(IEnumerable<WeightedElement<T>> list)
    {
        var total = 0;
        foreach (var element in list)
        {
            total += element.weight;
        }

        var selected = LibraryEngine.Current.Random.Range(1, total + 1);
        var sum = 0;
        foreach (var element in list)
        {
            sum += element.weight;
            if (sum >= selected)
            {
                return element;
            }
        }

        return null;
    }
}
