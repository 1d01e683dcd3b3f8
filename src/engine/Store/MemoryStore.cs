namespace Tracklayer.Engine.Store;

/// <summary>A store that lives only as long as the process: for tests and as the fallback when no file can be written.</summary>
public sealed class MemoryStore : IStore
{
    private readonly Dictionary<string, StoredValue> values;

    public MemoryStore()
        : this(new Dictionary<string, StoredValue>(StringComparer.Ordinal))
    {
    }

    /// <summary>A store that starts with <paramref name="values"/> (read from a file that cannot be written) and owns the dictionary from now on.</summary>
    internal MemoryStore(Dictionary<string, StoredValue> values) => this.values = values;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.IsInt ? v.Int : defaultValue;

    public void SetInt(string key, int value) => values[key] = StoredValue.Of(value);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && !v.IsInt ? v.Text! : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        values[key] = StoredValue.Of(value);
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => values.Remove(key);

    public void Commit()
    {
    }

    public void Dispose()
    {
    }
}
