namespace VelkLibrary;

public sealed partial class SDKInitializer
{
    /// <summary>The ad-mediation unit ids of one platform.</summary>
    public sealed record AdIds
    {
        public string bannerAdUnitId = "";
        public string interstitialAdUnitId = "";
        public string rewardedAdUnitId = "";
    }

    /// <summary>Texts, button labels and store link of one platform's rating prompt.</summary>
    public sealed record RateBoxData
    {
        public string title = "";
        public string description = "";
        public string ok = "";
        public string cancel = "";
        public string storeLink = "";
    }

    /// <summary>One row of the event-name-to-token table: the attribution service knows an event only by its token.</summary>
    public sealed record AdjustEvents
    {
        public string name = "";
        public string iosToken = "";
        public string androidToken = "";

        public AdjustEvents()
        {
        }

        public AdjustEvents(string name, string iosToken, string androidToken)
        {
            this.name = name;
            this.iosToken = iosToken;
            this.androidToken = androidToken;
        }
    }

    /// <summary>An event waiting in a holding queue. It keeps the caller's map itself, not a copy.</summary>
    public sealed record EventData(string eventName, IDictionary<string, object>? parameters);
}
