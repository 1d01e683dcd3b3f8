namespace VelkLibrary;

/// <summary>What the bridge asks of the social-network analytics service.</summary>
public interface ISocialAnalyticsClient
{
    bool IsInitialized { get; }

    /// <summary>
    /// Starts the client. <paramref name="onInitComplete"/> is called once for this request, on the main thread, when
    /// the client reports back (initialised or not); <paramref name="onHideGame"/> is for an overlay that covers the game.
    /// </summary>
    void Init(Action onInitComplete, Action<bool> onHideGame);

    void ActivateApp();

    /// <summary>Logs an app event; the parameter map is taken as given, null meaning no parameters.</summary>
    void LogAppEvent(string eventName, float? valueToSum, IDictionary<string, object>? parameters);
}
