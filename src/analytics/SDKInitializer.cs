using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Platform;

namespace VelkLibrary;

/// <summary>
/// The analytics bridge: holds the configuration of the outside analytics, attribution and advertising services,
/// starts the two that are connected (the social-analytics service and the attribution service) and routes the
/// game's events to them. One bridge is live at a time in each engine, reached through <see cref="Instance"/>.
/// </summary>
public sealed partial class SDKInitializer : Component
{
    public delegate void Empty();

    public delegate void String(string adUnitId);

    public delegate void StringInt(string adUnitId, int errorCode);

    public delegate void StringString(string key, string value);

    /// <summary>The outcome of a simulated rewarded ad.</summary>
    public enum EditorRewardResult
    {
        Done = 0,
        Dismissed = 1,
        Failed = 2,
    }

    public static event Empty? OnFBInitialized
    {
        add => AnalyticsState.OfCurrent().OnFBInitialized += value;
        remove => AnalyticsState.OfCurrent().OnFBInitialized -= value;
    }

    // No operation raises these three; they are here so the bridge offers every notification an ad client would.
    public static event Empty? OnAdsReady
    {
        add => AnalyticsState.OfCurrent().OnAdsReady += value;
        remove => AnalyticsState.OfCurrent().OnAdsReady -= value;
    }

    public static event String? OnInterstitialStart
    {
        add => AnalyticsState.OfCurrent().OnInterstitialStart += value;
        remove => AnalyticsState.OfCurrent().OnInterstitialStart -= value;
    }

    public static event String? OnRewardedAdStart
    {
        add => AnalyticsState.OfCurrent().OnRewardedAdStart += value;
        remove => AnalyticsState.OfCurrent().OnRewardedAdStart -= value;
    }

    public static event StringInt? OnInterstitialFailed
    {
        add => AnalyticsState.OfCurrent().OnInterstitialFailed += value;
        remove => AnalyticsState.OfCurrent().OnInterstitialFailed -= value;
    }

    public static event String? OnInterstitialDone
    {
        add => AnalyticsState.OfCurrent().OnInterstitialDone += value;
        remove => AnalyticsState.OfCurrent().OnInterstitialDone -= value;
    }

    public static event StringInt? OnRewardFailed
    {
        add => AnalyticsState.OfCurrent().OnRewardFailed += value;
        remove => AnalyticsState.OfCurrent().OnRewardFailed -= value;
    }

    public static event String? OnRewardedAdClicked
    {
        add => AnalyticsState.OfCurrent().OnRewardedAdClicked += value;
        remove => AnalyticsState.OfCurrent().OnRewardedAdClicked -= value;
    }

    public static event String? OnRewardedAdDisplayed
    {
        add => AnalyticsState.OfCurrent().OnRewardedAdDisplayed += value;
        remove => AnalyticsState.OfCurrent().OnRewardedAdDisplayed -= value;
    }

    public static event String? OnRewardedAdDismissed
    {
        add => AnalyticsState.OfCurrent().OnRewardedAdDismissed += value;
        remove => AnalyticsState.OfCurrent().OnRewardedAdDismissed -= value;
    }

    public bool dontDestroy;
    public bool initializeFacebook;
    public bool initializeAppsFlyer;
    public string appsflyerDevKey = "";
    public string iosAppId = "";
    public bool appsFlyerDebug;
    public bool initializeFireBase;
    public bool initializeAdjust;
    public AdjustEvents[] adjustEvents = [];
    public AttributionEnvironment adjustEnvironment = AttributionEnvironment.Sandbox;
    public string androidAppToken = "";
    public string iosAppToken = "";
    public bool initializeMax;
    public bool verboseLogging;
    public string devKey = "";
    public AdIds iosIds = new();
    public AdIds androidIds = new();
    public string[] variableKeys = [];
    public bool initializeBanners;
    public Color bannerBgColor = new(0f, 0f, 0f, 1f);
    public bool showCrossPromo;
    public Rect crossPromoBounds = new(5f, 60f, 30f, 30f);
    public float crossPromoRotation = -7f;
    public bool initializeRateBox;
    public bool rateBoxDebug;
    public RateBoxData androidRateBoxData = new();
    public RateBoxData iosRateBoxData = new();
    public bool initializeGameAnalytics;

    private StringString? OnMaxVariableRetrieved;
    internal string adjustAppToken = "";
    internal RateBoxData rateBoxDataToUse = new();
    internal bool maxVariablesEventSent;
    internal bool isAdjustInitialized;
    internal bool gameAnalyticsInitialized;

    /// <summary>Set when the configuration could not be read: the bridge stays live but drops every event.</summary>
    internal bool switchedOff;

    /// <summary>The live bridge, or a destroyed one (which counts as none: test it with IsAlive), or none.</summary>
    /// <remarks>Held per engine: read inside a frame, a scene build or Engine.MakeCurrent(); outside any engine there is none.</remarks>
    public static SDKInitializer? Instance => GameEngine.Current?.FindService<AnalyticsState>()?.Bridge;

    /// <summary>The ad unit ids of the running platform; empty until the services are started.</summary>
    public AdIds IdsToUse { get; private set; } = new();

    /// <summary>Both consent keys read exactly 1; an absent key reads as 1. Nothing is gated on it.</summary>
    public bool HasConsent =>
        Engine.Store.GetInt("AnalyticsConsent", 1) == 1 && Engine.Store.GetInt("AdvertisingConsent", 1) == 1;

    internal static IReadOnlyList<EventData> HeldFacebookEvents => AnalyticsState.OfCurrent().FacebookEvents;

    internal static IReadOnlyList<EventData> HeldFirebaseEvents => AnalyticsState.OfCurrent().FirebaseEvents;

    internal static IReadOnlyList<EventData> HeldAdjustEvents => AnalyticsState.OfCurrent().AdjustEvents;

    internal static IReadOnlyList<EventData> HeldGameAnalyticsEvents => AnalyticsState.OfCurrent().GameAnalyticsEvents;

    internal int VariableListenerCount => OnMaxVariableRetrieved?.GetInvocationList().Length ?? 0;

    private const string SocialClientName = "social-analytics";
    private const string AttributionClientName = "attribution";

    private AnalyticsServices Services => AnalyticsServices.For(Engine);

    public void ConsentChange()
    {
    }

    public bool ShowInterstitial() => false;

    public bool ShowRewardedAd() => false;

    public void ShowBannerAds()
    {
    }

    public void HideBannerAds()
    {
    }

    public void ShowCrossPromo()
    {
    }

    public void HideCrossPromo()
    {
    }

    public void ShowRateBox()
    {
    }

    public void ClearRate()
    {
    }

    /// <summary>Remote variables are never fetched on this platform: every key is unknown.</summary>
    public bool TryGetMaxVariable(string key, out string? value)
    {
        value = null;
        return false;
    }

    /// <summary>Keeps a listener for the remote variables, at most once; once they have been retrieved it is not kept.</summary>
    public void AddVariableListener(StringString listener)
    {
        if (maxVariablesEventSent)
        {
            return;
        }

        OnMaxVariableRetrieved -= listener;
        OnMaxVariableRetrieved += listener;
    }

    private AnalyticsState State => AnalyticsState.Of(Engine);

    protected override void Awake()
    {
        var state = State;
        if (state.Bridge.IsAlive() && state.Bridge != this)
        {
            // Immediately, not at the end of the frame: nothing of the second bridge may run.
            Engine.DestroyImmediate(SceneObject);
            return;
        }

        state.Bridge = this;
        if (dontDestroy)
        {
            Engine.Scenes.DontDestroyOnLoad(SceneObject);
        }
    }

    /// <summary>
    /// Picks the running platform's values and starts the services. Consent is not consulted. Nothing in the game
    /// calls it: the start-up component does, once per engine.
    /// </summary>
    internal void InitializeSDKs()
    {
        if (Engine.App.Platform == RuntimePlatform.IPhonePlayer)
        {
            IdsToUse = iosIds;
            rateBoxDataToUse = iosRateBoxData;
            adjustAppToken = iosAppToken;
        }
        else
        {
            IdsToUse = androidIds;
            rateBoxDataToUse = androidRateBoxData;
            adjustAppToken = androidAppToken;
        }

        if (initializeFacebook)
        {
            InitializeFacebook();
        }

        if (!isAdjustInitialized)
        {
            InitializeAdjust();
        }

        if (initializeAppsFlyer)
        {
            TrackAppsFlyerRetentionEvents();
        }
    }

    private void InitializeFacebook()
    {
        var client = Services.Social;
        try
        {
            if (!client.IsInitialized)
            {
                client.Init(FBInitCallback, OnHideGame);
                return;
            }

            // Already started earlier in this engine: the held events went out with that start.
            client.ActivateApp();
        }
        catch (Exception e)
        {
            Services.ReportClientFault(SocialClientName, e, this);
            return;
        }

        State.OnFBInitialized?.Invoke();
    }

    private void FBInitCallback()
    {
        var client = Services.Social;
        if (!client.IsInitialized)
        {
            Engine.Log.Error("Failed to Initialize the Facebook SDK", this);
            return;
        }

        try
        {
            client.ActivateApp();
        }
        catch (Exception e)
        {
            Services.ReportClientFault(SocialClientName, e, this);
        }

        State.OnFBInitialized?.Invoke();
        Flush(State.FacebookEvents, e => SendEventFB(Engine, e.eventName, e.parameters, false));
    }

    private static void OnHideGame(bool isGameShown)
    {
    }

    private void InitializeAdjust()
    {
        if (!initializeAdjust)
        {
            return;
        }

        var config = new AttributionConfig(adjustAppToken, adjustEnvironment, allowSuppressLogLevel: true);
        config.SetLogLevel(AttributionLogLevel.Info);
        config.SetSendInBackground(true);

        var client = Services.Attribution;
        try
        {
            client.AttachHost(Engine.CreateObject("Adjust"));
            client.Start(config);
        }
        catch (Exception e)
        {
            // The start has no failure path: the bridge counts it as started, and what the client cannot track is dropped.
            Services.ReportClientFault(AttributionClientName, e, this);
        }

        isAdjustInitialized = true;

        // The retention event goes out at once, ahead of everything that was held.
        TrackAdjustRetentionEvents();
        Flush(State.AdjustEvents, e => SendEventAdjust(Engine, e.eventName, e.parameters));
    }

    /// <summary>
    /// Hands every held event, first to last, to <paramref name="send"/> and empties the queue. Only the events
    /// there when the walk began are taken: one that comes back (its service not ready after all) stays held.
    /// </summary>
    private static void Flush(List<EventData> queue, Action<EventData> send)
    {
        var count = queue.Count;
        for (var i = 0; i < count; i++)
        {
            send(queue[i]);
        }

        queue.RemoveRange(0, count);
    }

    private void InitializeFirebase()
    {
    }

    private void InitializeAppsFlyer() => TrackAppsFlyerRetentionEvents();

    private void InitRateBox()
    {
    }

    private void InitGameAnalytics()
    {
    }

    private void InitializeBannerAds()
    {
    }

    private void InitializeInterstitialAds()
    {
    }

    private void InitializeRewardedAds()
    {
    }

    private void LoadInterstitial()
    {
    }

    private void LoadRewardedAd()
    {
    }

    private void MaxSDKInitialized()
    {
    }

    private static void EventsSubscription()
    {
    }

    private void InitializeMaxData() => RetrieveMaxVariables();

    private void RetrieveMaxVariables()
    {
        // No remote-variable service is connected, so there is nothing to fetch for any of the keys.
        maxVariablesEventSent = true;
    }

    private void OnInterstitialLoadedEvent(string adUnitId)
    {
    }

    private void OnInterstitialFailedEvent(string adUnitId, int errorCode) => Invoke(nameof(LoadInterstitial), 3f);

    private void InterstitialFailedToDisplayEvent(string adUnitId, int errorCode) => State.OnInterstitialFailed?.Invoke(adUnitId, errorCode);

    private void OnInterstitialDismissedEvent(string adUnitId) => State.OnInterstitialDone?.Invoke(adUnitId);

    private void OnRewardedAdLoadedEvent(string adUnitId)
    {
    }

    private void OnRewardedAdFailedEvent(string adUnitId, int errorCode) => Invoke(nameof(LoadRewardedAd), 3f);

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, int errorCode) => State.OnRewardFailed?.Invoke(adUnitId, errorCode);

    private void OnRewardedAdDisplayedEvent(string adUnitId) => State.OnRewardedAdDisplayed?.Invoke(adUnitId);

    private void OnRewardedAdClickedEvent(string adUnitId) => State.OnRewardedAdClicked?.Invoke(adUnitId);

    private void OnRewardedAdDismissedEvent(string adUnitId) => State.OnRewardedAdDismissed?.Invoke(adUnitId);
}
