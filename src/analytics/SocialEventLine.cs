namespace VelkLibrary;

/// <summary>One app event as the local social-analytics client wrote it; <see cref="Parameters"/> is null when none were given.</summary>
public sealed record SocialEventLine(DateTime Time, string EventName, IReadOnlyList<KeyValuePair<string, object?>>? Parameters)
{
    /// <summary>The value of a parameter, or null when there is no such parameter.</summary>
    public object? this[string key]
    {
        get
        {
            if (Parameters is not null)
            {
                foreach (var (k, v) in Parameters)
                {
                    if (k == key)
                    {
                        return v;
                    }
                }
            }

            return null;
        }
    }
}
