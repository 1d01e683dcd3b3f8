namespace VelkLibrary;

public sealed partial class SDKInitializer
{
    internal const string FirstSessionDateKey = "FirstSessionDate";

    /// <summary>
    /// The retention event of a first session <paramref name="hours"/> whole hours ago: the highest band reached, or
    /// none within the first day (and for a first session in the future).
    /// </summary>
    internal static string? RetentionEventFor(long hours) => hours switch
    {
        >= 336 => "d14_retained",
        >= 168 => "d7_retained",
        >= 72 => "d3_retained",
        >= 24 => "d1_retained",
        _ => null,
    };

    /// <summary>
    /// Reports how long ago the first session was. Nothing records that it was sent: every start of the attribution
    /// service sends the band it falls into again.
    /// </summary>
    private void TrackAdjustRetentionEvents()
    {
        var services = Services;

        // With no first session stored, now stands in for it: zero hours, nothing sent.
        var stored = Engine.Store.GetString(FirstSessionDateKey, AnalyticsTime.Format(services.Now()));
        if (!AnalyticsTime.TryParse(stored, out var firstSession))
        {
            Engine.Log.Warning($"\"{FirstSessionDateKey}\" holds \"{stored}\", which is not a date and time; no retention event is sent.", this);
            return;
        }

        var elapsed = services.Now() - firstSession;

        // Whole hours, fractions dropped toward zero.
        var hours = (long)elapsed.TotalHours;
        var eventName = RetentionEventFor(hours);
        if (eventName is not null)
        {
            SendEventAdjust(Engine, eventName, null);
        }
    }

    // Nothing is reported to AppsFlyer on this platform.
    private void TrackAppsFlyerRetentionEvents()
    {
    }

    private void SendAppsFlyerRetentionEvent(string retention)
    {
    }
}
