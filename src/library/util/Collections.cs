namespace VelkLibrary;

/// <summary>Random picks, removals and shuffles over lists, sequences, dictionaries and enumerations.</summary>
public static class Collections
{
    /// <summary>A uniform pick from the engine's shared generator.</summary>
    public static T RandomItem<T>(this IList<T> list)
    {
        if (list.Count == 0)
        {
            throw new IndexOutOfRangeException("Cannot select a random item from an empty list");
        }

        return list[LibraryEngine.Current.Random.Range(0, list.Count)];
    }

    /// <summary>Walks the sequence twice: once to count, once to reach the drawn position. An empty sequence fails in the second walk.</summary>
    public static T RandomItem<T>(this IEnumerable<T> list)
    {
        var count = list.Count();
        return list.ElementAt(LibraryEngine.Current.Random.Range(0, count));
    }

    /// <summary>A uniform pick among the declared members of <typeparamref name="T"/>; the value only names the type.</summary>
    public static T RandomItem<T>(this T enumType)
        where T : struct, Enum => Velk.GetRandomEnumOfType<T>();

    /// <summary>A uniform pick among the items not in <paramref name="usedItems"/>; an item listed twice is two candidates.</summary>
    public static T GetUniqueItemFromList<T>(this IList<T> items, IList<T> usedItems) =>
        items.Where(item => !usedItems.Contains(item)).RandomItem();

    public static T RemoveRandom<T>(this IList<T> list)
    {
        if (list.Count == 0)
        {
            throw new IndexOutOfRangeException("Cannot remove a random item from an empty list");
        }

        var index = LibraryEngine.Current.Random.Range(0, list.Count);
        var item = list[index];
        list.RemoveAt(index);
        return item;
    }

    public static TKey RandomKey<TKey, TValue>(this IDictionary<TKey, TValue> dict)
    {
        if (dict.Count == 0)
        {
            throw new IndexOutOfRangeException("Cannot select a random key from an empty dictionary");
        }

        var keys = new List<TKey>(dict.Keys);
        return keys[LibraryEngine.PerCallRandom().Next(keys.Count)];
    }

    public static TValue RandomValue<TKey, TValue>(this IDictionary<TKey, TValue> dict)
    {
        if (dict.Count == 0)
        {
            throw new IndexOutOfRangeException("Cannot select a random value from an empty dictionary");
        }

        var values = new List<TValue>(dict.Values);
        return values[LibraryEngine.PerCallRandom().Next(values.Count)];
    }

    /// <summary>Fisher-Yates from the back, in place; every ordering is equally likely.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        var n = list.Count;
        if (n < 2)
        {
            return;
        }

        var random = LibraryEngine.PerCallRandom();
        while (n > 1)
        {
            var k = random.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
