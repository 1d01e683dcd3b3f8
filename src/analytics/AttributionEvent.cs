namespace VelkLibrary;

/// <summary>An event for the attribution service: its token and the callback parameters, in the order they were added.</summary>
public sealed class AttributionEvent
{
    private readonly List<KeyValuePair<string, string>> callbackParameters = [];

    public AttributionEvent(string token)
    {
        ArgumentNullException.ThrowIfNull(token);
        Token = token;
    }

    public string Token { get; }

    public IReadOnlyList<KeyValuePair<string, string>> CallbackParameters => callbackParameters;

    public void AddCallbackParameter(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        callbackParameters.Add(new(key, value));
    }
}
