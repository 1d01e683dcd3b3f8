using System.Globalization;

namespace Tracklayer.Engine.Store;

/// <summary>
/// What one key of the store must hold, so that a stored value the game could never have written (a text where a
/// count belongs, a negative count) is caught when the store opens: logged with its key and replaced by the key's
/// default, the other keys kept.
/// </summary>
public sealed record StoreKey
{
    private StoreKey(string name, bool isInt, int defaultValue, int min, int max)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (isInt && (min > max || defaultValue < min || defaultValue > max))
        {
            throw new ArgumentOutOfRangeException(nameof(defaultValue), $"The default {defaultValue} of '{name}' lies outside {min} to {max}.");
        }

        Name = name;
        IsInt = isInt;
        Default = defaultValue;
        Min = min;
        Max = max;
    }

    public string Name { get; }

    /// <summary>True for a whole number, false for a text.</summary>
    public bool IsInt { get; }

    /// <summary>What reading the key gives when it is absent (whole numbers only).</summary>
    public int Default { get; }

    public int Min { get; }

    public int Max { get; }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static StoreKey WholeNumber(string name, int defaultValue, int min = int.MinValue, int max = int.MaxValue) =>
        new(name, isInt: true, defaultValue, min, max);

    /// <summary>A count: a whole number from 0 up, 0 when absent.</summary>
    public static StoreKey Count(string name) => WholeNumber(name, 0, 0);

    public static StoreKey Text(string name) => new(name, isInt: false, 0, 0, 0);

    /// <summary>What the key must hold, for a message.</summary>
    internal string Expected => !IsInt ? "a text"
        : Min == int.MinValue && Max == int.MaxValue ? "a whole number"
        : string.Create(CultureInfo.InvariantCulture, $"a whole number from {Min} to {Max}");

    /// <summary>What the key reads as once a bad value is gone, for a message.</summary>
    internal string Fallback => IsInt ? string.Create(CultureInfo.InvariantCulture, $"the default {Default}") : "no value";

    internal bool Admits(StoredValue value) => value.IsInt == IsInt && (!IsInt || (value.Int >= Min && value.Int <= Max));
}
