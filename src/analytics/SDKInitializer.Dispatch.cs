using System.Globalization;
using Tracklayer.Engine.Core;

namespace VelkLibrary;

public sealed partial class SDKInitializer
{
    /// <summary>
    /// Sends an app event to the social-analytics service; the instance it is called on plays no part beyond naming
    /// its engine.
    /// </summary>
    public void SendFBEvent(string eventName, IDictionary<string, object>? parameters = null, bool sendExperimentGroup = false) =>
        SendEventFB(Engine, eventName, parameters, sendExperimentGroup);

    public void SendFirebaseEvent(string eventName, IDictionary<string, object>? parameters = null) =>
        SendEventFirebase(Engine, eventName, parameters);

    public void SendAdjustEvent(string eventName, IDictionary<string, object>? parameters = null) =>
        SendEventAdjust(Engine, eventName, parameters);

    private static GameEngine CurrentEngine =>
        GameEngine.Current ?? throw new InvalidOperationException("No engine is current: send analytics events inside a frame, a scene build, or Engine.MakeCurrent().");

    /// <summary>With no live bridge the event is held; otherwise the live bridge sends it, or holds it until the service is ready.</summary>
    public static void SendEventFB(string eventName, IDictionary<string, object>? parameters, bool sendExperimentGroup) => SendEventFB(CurrentEngine, eventName, parameters, sendExperimentGroup);

    internal static void SendEventFB(GameEngine engine, string eventName, IDictionary<string, object>? parameters, bool sendExperimentGroup)
    {
        var state = AnalyticsState.Of(engine);
        var bridge = state.Bridge;
        if (!bridge.IsAlive())
        {
            state.FacebookEvents.Add(new EventData(eventName, parameters));
            return;
        }

        bridge._SendFBEvent(eventName, parameters, sendExperimentGroup);
    }

    public static void SendEventFirebase(string eventName, IDictionary<string, object>? parameters) => SendEventFirebase(CurrentEngine, eventName, parameters);

    internal static void SendEventFirebase(GameEngine engine, string eventName, IDictionary<string, object>? parameters)
    {
        var state = AnalyticsState.Of(engine);
        var bridge = state.Bridge;
        if (!bridge.IsAlive())
        {
            state.FirebaseEvents.Add(new EventData(eventName, parameters));
            return;
        }

        bridge._SendFirebaseEvent(eventName, parameters);
    }

    public static void SendEventAdjust(string eventName, IDictionary<string, object>? parameters = null) => SendEventAdjust(CurrentEngine, eventName, parameters);

    internal static void SendEventAdjust(GameEngine engine, string eventName, IDictionary<string, object>? parameters)
    {
        var state = AnalyticsState.Of(engine);
        var bridge = state.Bridge;
        if (!bridge.IsAlive())
        {
            state.AdjustEvents.Add(new EventData(eventName, parameters));
            return;
        }

        bridge._SendAdjustEvent(eventName, parameters);
    }

    public static void SendEventGA(string eventName, IDictionary<string, object>? parameters = null) => SendEventGA(CurrentEngine, eventName, parameters);

    internal static void SendEventGA(GameEngine engine, string eventName, IDictionary<string, object>? parameters)
    {
        var state = AnalyticsState.Of(engine);
        var bridge = state.Bridge;
        if (!bridge.IsAlive())
        {
            state.GameAnalyticsEvents.Add(new EventData(eventName, parameters));
            return;
        }

        bridge._SendGAEvent(eventName, parameters);
    }

    /// <summary>
    /// The first row named exactly <paramref name="eventName"/> gives its Android token, whatever the platform; with no
    /// such row the miss is logged and the result is false.
    /// </summary>
    public bool TryGetAdjustToken(string eventName, out string? token)
    {
        token = null;
        foreach (var row in adjustEvents)
        {
            if (string.Equals(row.name, eventName, StringComparison.Ordinal))
            {
                token = row.androidToken;
                return true;
            }
        }

        Engine.Log.Error("Couldn't find any adjust token with event name: " + eventName, this);
        return false;
    }

    // The experiment-group flag has no effect anywhere: held events cannot even keep it.
    private void _SendFBEvent(string eventName, IDictionary<string, object>? parameters, bool sendExperimentGroup)
    {
        if (switchedOff)
        {
            return;
        }

        var client = Services.Social;
        try
        {
            if (!client.IsInitialized)
            {
                State.FacebookEvents.Add(new EventData(eventName, parameters));
                return;
            }

            client.LogAppEvent(eventName, null, parameters);
        }
        catch (Exception e)
        {
            Services.ReportClientFault(SocialClientName, e, this);
        }
    }

    // Firebase is not connected: with a live bridge its events go nowhere.
    private void _SendFirebaseEvent(string eventName, IDictionary<string, object>? parameters)
    {
    }

    private void _SendAdjustEvent(string eventName, IDictionary<string, object>? parameters = null)
    {
        if (switchedOff)
        {
            return;
        }

        // The lookup comes first: an event without a token is dropped even before the service has started.
        if (!TryGetAdjustToken(eventName, out var token))
        {
            return;
        }

        if (!isAdjustInitialized)
        {
            State.AdjustEvents.Add(new EventData(eventName, parameters));
            return;
        }

        try
        {
            var attributionEvent = new AttributionEvent(token!);
            if (parameters is not null)
            {
                foreach (var (key, value) in parameters)
                {
                    attributionEvent.AddCallbackParameter(key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
                }
            }

            Services.Attribution.TrackEvent(attributionEvent);
        }
        catch (Exception e)
        {
            Services.ReportClientFault(AttributionClientName, e, this);
        }
    }

    // GameAnalytics is not connected either.
    private void _SendGAEvent(string eventName, IDictionary<string, object>? parameters = null)
    {
    }
}
