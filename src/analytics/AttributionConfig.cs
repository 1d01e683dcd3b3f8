/*
 * Settings for the attribution client in two groups: the constructor fixes token, environment and
 * suppress flag for good, while log level and background sending start from defaults and change
 * through the setters.
 */
namespace VelkLibrary;

/// <summary>How the attribution client is started. It carries the app token, so its text form leaves the token out.</summary>
public sealed class AttributionConfig
{
    public AttributionConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel)
    {
        // Only null is refused; an empty token is stored as given.
        ArgumentNullException.ThrowIfNull(appToken);
        AppToken = appToken;
        Environment = environment;
        AllowSuppressLogLevel = allowSuppressLogLevel;
    }

    public string AppToken { get; }

    public AttributionEnvironment Environment { get; }

    public bool AllowSuppressLogLevel { get; }

    public AttributionLogLevel LogLevel { get; private set; } = AttributionLogLevel.Info;

    /// <summary>
    /// False until SetSendInBackground is called; the last call wins.
    /// </summary>
    public bool SendInBackground { get; private set; }

    public void SetLogLevel(AttributionLogLevel level) => LogLevel = level;

    public void SetSendInBackground(bool send) => SendInBackground = send;

    /// <summary>
    /// AllowSuppressLogLevel is left out too; an untouched config ends "log level Info, send in
    /// background False)".
    /// </summary>
    public override string ToString() =>
        $"attribution config ({Environment}, log level {LogLevel}, send in background {SendInBackground})";
}
