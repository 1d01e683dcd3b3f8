namespace VelkLibrary;

/// <summary>One tracked event as the local attribution client wrote it: its token and its callback parameters, in order.</summary>
public sealed record AttributionEventLine(DateTime Time, string Token, IReadOnlyList<KeyValuePair<string, string>> CallbackParameters);
