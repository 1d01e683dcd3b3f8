using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Platform;

namespace VelkLibrary;

/// <summary>
/// The analytics bridge: holds the configuration of the outside analytics, attribution and advertising services,
/// starts the two that are connected (the social-analytics service and the attribution service) and routes the
/// game's events to them. One bridge is live at a time, reached through <see cref="Instance"/>.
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

    public static event Empty? OnFBInitialized;

    // No operation raises these three; they are here so the bridge offers every notification an ad client would.
#pragma warning disable CS0067, CS0414
    public static event Empty? OnAdsReady;

    public static event String? OnInterstitialStart;

    public static event String? OnRewardedAdStart;
#pragma warning restore CS0067, CS0414

    public static event StringInt? OnInterstitialFailed;

    public static event String? OnInterstitialDone;

    public static event StringInt? OnRewardFailed;

    public static event String? OnRewardedAdClicked;

    public static event String? OnRewardedAdDisplayed;

    public static event String? OnRewardedAdDismissed;

    // The holding queues: made once, never replaced, shared by every bridge for the life of the process.
    private static readonly List<EventData> fbEventsToSend = [];
    private static readonly List<EventData> fireBaseEventsToSend = [];
    private static readonly List<EventData> adjustEventsToSend = [];
    private static readonly List<EventData> gameAnalyticsEventsToSend = [];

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
    public static SDKInitializer? Instance { get; private set; }

    /// <summary>The ad unit ids of the running platform; empty until the services are started.</summary>
    public AdIds IdsToUse { get; private set; } = new();

    /// <summary>Both consent keys read exactly 1; an absent key reads as 1. Nothing is gated on it.</summary>
    public bool HasConsent =>
        Engine.Store.GetInt("AnalyticsConsent", 1) == 1 && Engine.Store.GetInt("AdvertisingConsent", 1) == 1;

    internal static IReadOnlyList<EventData> HeldFacebookEvents => fbEventsToSend;

    internal static IReadOnlyList<EventData> HeldFirebaseEvents => fireBaseEventsToSend;

    internal static IReadOnlyList<EventData> HeldAdjustEvents => adjustEventsToSend;

    internal static IReadOnlyList<EventData> HeldGameAnalyticsEvents => gameAnalyticsEventsToSend;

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

    /// <summary>Puts the class-wide state back as at process start: no bridge, empty queues, no subscribers.</summary>
    internal static void ResetStatics()
    {
        Instance = null;
        fbEventsToSend.Clear();
        fireBaseEventsToSend.Clear();
        adjustEventsToSend.Clear();
        gameAnalyticsEventsToSend.Clear();
        OnFBInitialized = null;
        OnAdsReady = null;
        OnInterstitialFailed = null;
        OnInterstitialDone = null;
        OnInterstitialStart = null;
        OnRewardFailed = null;
        OnRewardedAdClicked = null;
        OnRewardedAdDisplayed = null;
        OnRewardedAdDismissed = null;
        OnRewardedAdStart = null;
    }

    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            // Immediately, not at the end of the frame: nothing of the second bridge may run.
            Engine.DestroyImmediate(SceneObject);
            return;
        }

        Instance = this;
        if (dontDestroy)
        {
            Engine.Scenes.DontDestroyOnLoad(SceneObject);
        }
    }

    /// <summary>
    /// Picks the running platform's values and starts the services. Consent is not consulted. Nothing in the game
    /// calls it: the start-up component does, once per process.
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

            // Already started earlier in the process: the held events went out with that start.
            client.ActivateApp();
        }
        catch (Exception e)
        {
            Services.ReportClientFault(SocialClientName, e, this);
            return;
        }

        OnFBInitialized?.Invoke();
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

        OnFBInitialized?.Invoke();
        Flush(fbEventsToSend, static e => SendEventFB(e.eventName, e.parameters, false));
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
        Flush(adjustEventsToSend, static e => SendEventAdjust(e.eventName, e.parameters));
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

    private void InterstitialFailedToDisplayEvent(string adUnitId, int errorCode) => OnInterstitialFailed?.Invoke(adUnitId, errorCode);

    private void OnInterstitialDismissedEvent(string adUnitId) => OnInterstitialDone?.Invoke(adUnitId);

    private void OnRewardedAdLoadedEvent(string adUnitId)
    {
    }

    private void OnRewardedAdFailedEvent(string adUnitId, int errorCode) => Invoke(nameof(LoadRewardedAd), 3f);

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, int errorCode) => OnRewardFailed?.Invoke(adUnitId, errorCode);

    private void OnRewardedAdDisplayedEvent(string adUnitId) => OnRewardedAdDisplayed?.Invoke(adUnitId);

    private void OnRewardedAdClickedEvent(string adUnitId) => OnRewardedAdClicked?.Invoke(adUnitId);

    private void OnRewardedAdDismissedEvent(string adUnitId) => OnRewardedAdDismissed?.Invoke(adUnitId);
}
