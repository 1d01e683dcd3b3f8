using Tracklayer.Engine.Core;

namespace VelkLibrary;

/// <summary>
/// What the bridge's class-wide members stand for, held once per engine: the live bridge, the events held for it,
/// the ad notifications' subscribers and whether the services were started. Two engines side by side never see each
/// other's bridge or events.
/// </summary>
internal sealed class AnalyticsState
{
    public SDKInitializer? Bridge;
    public bool ServicesStarted;

    // The holding queues: made with the engine, never replaced.
    public readonly List<SDKInitializer.EventData> FacebookEvents = [];
    public readonly List<SDKInitializer.EventData> FirebaseEvents = [];
    public readonly List<SDKInitializer.EventData> AdjustEvents = [];
    public readonly List<SDKInitializer.EventData> GameAnalyticsEvents = [];

    public SDKInitializer.Empty? OnFBInitialized;
    public SDKInitializer.Empty? OnAdsReady;
    public SDKInitializer.String? OnInterstitialStart;
    public SDKInitializer.String? OnRewardedAdStart;
    public SDKInitializer.StringInt? OnInterstitialFailed;
    public SDKInitializer.String? OnInterstitialDone;
    public SDKInitializer.StringInt? OnRewardFailed;
    public SDKInitializer.String? OnRewardedAdClicked;
    public SDKInitializer.String? OnRewardedAdDisplayed;
    public SDKInitializer.String? OnRewardedAdDismissed;

    public static AnalyticsState Of(GameEngine engine) => engine.GetService(static _ => new AnalyticsState());

    /// <summary>The state of the engine that is stepping or building.</summary>
    public static AnalyticsState OfCurrent() =>
        Of(GameEngine.Current ?? throw new InvalidOperationException("No engine is current: reach the analytics bridge's class-wide members inside a frame, a scene build, or Engine.MakeCurrent()."));
}
