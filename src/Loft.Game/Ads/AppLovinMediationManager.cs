using System.Collections;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Storage;
using Loft.Platform.Ads;

namespace Loft.Game.Ads;

/// <summary>
/// The ad backend over the ad-mediation network (<see cref="AdMediationSdk"/>). Before its first
/// frame it hands the SDK key to the network and starts it; once the network is ready it
/// registers with <see cref="AdsManager"/>, sets up the ad kinds the facade asks for, keeps one
/// interstitial and one rewarded ad loaded (the next one after every show; failed loads again
/// every 3 seconds), shows the banner as soon as it has loaded, and keeps the advertising-off flag
/// in stored settings. The network raises its events on its own thread: every handler here is
/// handed to the main thread first and runs there in the next frame.
/// </summary>
public class AppLovinMediationManager : IAds
{
    public const float LoadRetrySeconds = 3f;

    /// <summary>The current host's AppLovinMediationManager (kept by the host: each host has its own).</summary>
    public static AppLovinMediationManager? Instance { get => HostSlot<AppLovinMediationManager, AppLovinMediationManager>.Value; set => HostSlot<AppLovinMediationManager, AppLovinMediationManager>.Value = value; }

    public string MaxSdkKey = "";
    public string InterstitialAdUnitId = "";
    public string RewardedAdUnitId = "";
    public string BannerAdUnitId = "";
    public bool isBannerShowing;
    public bool adsDisabled;
    public bool useLogging;
    public string noAdsPrefKey = "ApplovinNoAds";
    [NonSerialized] public Action? currentRewardCallback;

    /// <summary>The ad network; when unset it is found on this object or in the scene at start, or added here.</summary>
    public AdMediationSdk? sdk;

    [NonSerialized] readonly List<Action> unsubscribers = new();
    [NonSerialized] MainThreadQueue? mainThread;
    [NonSerialized] bool initEventHandled, bannerSetUp, interstitialSetUp, rewardedSetUp;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        mainThread = Host!.MainThread;
        if (!sdk.IsAlive())
            sdk = GetComponent<AdMediationSdk>() ?? FindObjectOfType<AdMediationSdk>() ?? SceneObject.AddComponent<AdMediationSdk>();
        var network = sdk!;
        Subscribe<AdSdkConfiguration>(h => network.SdkInitialized += h, h => network.SdkInitialized -= h, OnSdkInitializedEvent);
        // The key handed over is this backend's own setting; the facade's key stands in only when it is empty.
        var key = MaxSdkKey;
        if (string.IsNullOrEmpty(key) && AdsManager.Instance is { IsDestroyed: false } facade)
            key = facade.sdkKey;
        network.SetSdkKey(key);
        network.InitializeSdk();
    }

    protected override void OnDestroy()
    {
        foreach (var unsubscribe in unsubscribers)
            unsubscribe();
        unsubscribers.Clear();
        if (Instance == this)
            Instance = null;
    }

    void OnSdkInitializedEvent(AdSdkConfiguration configuration)
    {
        if (initEventHandled)
            return;
        initEventHandled = true;
        if (AdsManager.Instance is { IsDestroyed: false } facade && !string.IsNullOrEmpty(facade.sdkKey))
            MaxSdkKey = facade.sdkKey;
        InitAds();
    }

    public override void InitAds()
    {
        adsDisabled = Prefs.HasKey(noAdsPrefKey);
        var facade = AdsManager.Instance is { IsDestroyed: false } f ? f : null;
        useLogging = facade?.useLogging ?? false;
        AdsManager.InitAds(this);
        Info("MAX SDK Initialized");
        if (facade is null)
            return;
        if (facade.useNormalBanner)
            InitializeBannerAds(facade);
        if (facade.useInterstitialBanner)
            InitializeInterstitialAds(facade);
        if (facade.useRewardBasedVideo)
            InitializeRewardedAds(facade);
    }

    // Banner -------------------------------------------------------------------------------

    void InitializeBannerAds(AdsManager facade)
    {
        if (!string.IsNullOrEmpty(facade.bannerID))
            BannerAdUnitId = facade.bannerID;
        if (!sdk.IsAlive())
            return;
        var network = sdk!;
        // Subscribed before the banner is made: the network may answer before the next line runs.
        if (!bannerSetUp)
        {
            bannerSetUp = true;
            Subscribe<string>(h => network.BannerLoaded += h, h => network.BannerLoaded -= h, OnBannerAdLoadedEvent);
            Subscribe<string, AdError>(h => network.BannerLoadFailed += h, h => network.BannerLoadFailed -= h, OnBannerAdLoadFailedEvent);
        }
        network.CreateBanner(BannerAdUnitId, BannerPosition.BottomCenter);
        network.SetBannerBackgroundColor(BannerAdUnitId, new Color(0, 0, 0, 0));
    }

    public override void ShowBanner()
    {
        if (isBannerShowing || adsDisabled || !sdk.IsAlive())
            return;
        sdk!.ShowBanner(BannerAdUnitId);
        isBannerShowing = true;
    }

    public override void HideBanner()
    {
        if (!isBannerShowing)
            return;
        if (sdk.IsAlive())
            sdk!.HideBanner(BannerAdUnitId);
        isBannerShowing = false;
    }

    void OnBannerAdLoadedEvent(string adUnitId)
    {
        Info("Banner ad loaded! " + AdMediationSdk.Shown(adUnitId));
        ShowBanner();
    }

    void OnBannerAdLoadFailedEvent(string adUnitId, AdError error)
    {
        Info("Banner ad failed to load! " + AdMediationSdk.Shown(adUnitId) + "|" + error.CodeName);
        HideBanner();
    }

    // Interstitial -------------------------------------------------------------------------

    void InitializeInterstitialAds(AdsManager facade)
    {
        if (!string.IsNullOrEmpty(facade.interstitialID))
            InterstitialAdUnitId = facade.interstitialID;
        if (!sdk.IsAlive())
            return;
        var network = sdk!;
        if (!interstitialSetUp)
        {
            interstitialSetUp = true;
            Subscribe<string>(h => network.InterstitialLoaded += h, h => network.InterstitialLoaded -= h, OnInterstitialLoadedEvent);
            Subscribe<string, AdError>(h => network.InterstitialLoadFailed += h, h => network.InterstitialLoadFailed -= h, OnInterstitialFailedEvent);
            Subscribe<string, AdError>(h => network.InterstitialDisplayFailed += h, h => network.InterstitialDisplayFailed -= h, InterstitialFailedToDisplayEvent);
            Subscribe<string>(h => network.InterstitialHidden += h, h => network.InterstitialHidden -= h, OnInterstitialDismissedEvent);
        }
        LoadInterstitial();
    }

    public void LoadInterstitial()
    {
        if (sdk.IsAlive())
            sdk!.LoadInterstitial(InterstitialAdUnitId);
    }

    public override void ShowInterstitial()
    {
        if (sdk.IsAlive() && sdk!.IsInterstitialReady(InterstitialAdUnitId) && !adsDisabled)
            sdk.ShowInterstitial(InterstitialAdUnitId);
    }

    void OnInterstitialLoadedEvent(string adUnitId) => Info("Interstitial loaded");

    void OnInterstitialFailedEvent(string adUnitId, AdError error)
    {
        Info("Interstitial failed to load with error code: " + error.CodeName);
        Invoke(nameof(LoadInterstitial), LoadRetrySeconds);
    }

    void InterstitialFailedToDisplayEvent(string adUnitId, AdError error)
    {
        Info("Interstitial failed to display with error code: " + error.CodeName);
        LoadInterstitial();
    }

    void OnInterstitialDismissedEvent(string adUnitId)
    {
        Info("Interstitial dismissed");
        LoadInterstitial();
        // The viewer has closed it: the interstitial has been played.
        OnInterstitialPlayedInvoke();
    }

    // Rewarded -----------------------------------------------------------------------------

    void InitializeRewardedAds(AdsManager facade)
    {
        if (!string.IsNullOrEmpty(facade.rewardedID))
            RewardedAdUnitId = facade.rewardedID;
        if (!sdk.IsAlive())
            return;
        var network = sdk!;
        if (!rewardedSetUp)
        {
            rewardedSetUp = true;
            Subscribe<string>(h => network.RewardedAdLoaded += h, h => network.RewardedAdLoaded -= h, OnRewardedAdLoadedEvent);
            Subscribe<string, AdError>(h => network.RewardedAdLoadFailed += h, h => network.RewardedAdLoadFailed -= h, OnRewardedAdFailedEvent);
            Subscribe<string, AdError>(h => network.RewardedAdDisplayFailed += h, h => network.RewardedAdDisplayFailed -= h, OnRewardedAdFailedToDisplayEvent);
            Subscribe<string>(h => network.RewardedAdDisplayed += h, h => network.RewardedAdDisplayed -= h, OnRewardedAdDisplayedEvent);
            Subscribe<string>(h => network.RewardedAdClicked += h, h => network.RewardedAdClicked -= h, OnRewardedAdClickedEvent);
            Subscribe<string>(h => network.RewardedAdHidden += h, h => network.RewardedAdHidden -= h, OnRewardedAdDismissedEvent);
            Subscribe<string, AdReward>(h => network.RewardedAdReceivedReward += h, h => network.RewardedAdReceivedReward -= h, OnRewardedAdReceivedRewardEvent);
        }
        LoadRewardedAd();
    }

    public void LoadRewardedAd()
    {
        if (sdk.IsAlive())
            sdk!.LoadRewardedAd(RewardedAdUnitId);
    }

    public override bool IsRewardedAvailable() => sdk.IsAlive() && sdk!.IsRewardedAdReady(RewardedAdUnitId);

    /// <summary>Shows the rewarded video if one is loaded (even with advertising off); otherwise nothing happens.</summary>
    public override void ShowRewarded(Action? rewardCallback)
    {
        if (!IsRewardedAvailable())
            return;
        currentRewardCallback = rewardCallback;
        sdk!.ShowRewardedAd(RewardedAdUnitId, rewardText: AdsManager.NextRewardText);
    }

    void OnRewardedAdLoadedEvent(string adUnitId) => Info("Rewarded ad loaded");

    void OnRewardedAdFailedEvent(string adUnitId, AdError error)
    {
        Info("Rewarded ad failed to load with error code: " + error.CodeName);
        Invoke(nameof(LoadRewardedAd), LoadRetrySeconds);
    }

    void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdError error)
    {
        // The reward callback stays and no completion is reported: the subscribers keep waiting.
        Info("Rewarded ad failed to display with error code: " + error.CodeName);
        LoadRewardedAd();
    }

    void OnRewardedAdDisplayedEvent(string adUnitId) => Info("Rewarded ad displayed");

    void OnRewardedAdClickedEvent(string adUnitId) => Info("Rewarded ad clicked");

    void OnRewardedAdDismissedEvent(string adUnitId)
    {
        Info("Rewarded ad dismissed");
        LoadRewardedAd();
        currentRewardCallback = null;
        if (!OnRewardedAdCompleteIsNull())
            RewardedAdCompleteEvent();
    }

    void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward)
    {
        Info("Rewarded ad received reward");
        var callback = currentRewardCallback;
        currentRewardCallback = null;
        AdsManager.RunGuarded(callback, "a reward handler");
        if (!OnRewardedAdCompleteIsNull())
            RewardedAdCompleteEvent();
    }

    // Advertising off ----------------------------------------------------------------------

    public override void DisableAds() => StartRoutine(nameof(WaitEndOfFrame));

    /// <summary>Stores the advertising-off flag at once and hides the banner at the end of the frame.</summary>
    IEnumerator WaitEndOfFrame()
    {
        Info("AppLovin RemoveAds!");
        adsDisabled = true;
        Prefs.SetInt(noAdsPrefKey, 1);
        yield return new WaitForEndOfFrame();
        HideBanner();
    }

    // Main-thread handoff ------------------------------------------------------------------

    void Info(string line)
    {
        if (useLogging)
            Log.Info(line);
    }

    /// <summary>Subscribes a handler to a network event so that it runs on the main thread, while this backend lives.</summary>
    void Subscribe<T>(Action<Action<T>> add, Action<Action<T>> remove, Action<T> handler)
    {
        Action<T> relay = a => Post(() => handler(a));
        add(relay);
        unsubscribers.Add(() => remove(relay));
    }

    void Subscribe<T1, T2>(Action<Action<T1, T2>> add, Action<Action<T1, T2>> remove, Action<T1, T2> handler)
    {
        Action<T1, T2> relay = (a, b) => Post(() => handler(a, b));
        add(relay);
        unsubscribers.Add(() => remove(relay));
    }

    void Post(Action work) => mainThread?.Post(() =>
    {
        if (!IsDestroyed)
            work();
    });
}
