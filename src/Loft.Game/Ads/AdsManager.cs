using System.Diagnostics.CodeAnalysis;
using Loft.Engine.Core;
using Loft.Engine.Hosting;

namespace Loft.Game.Ads;

/// <summary>
/// The one door through which the game asks for advertising. Its operations are static; they
/// forward to the registered backend (<see cref="IAds"/>) and do nothing until one has
/// registered. Timed interstitials pass a gate that closes for <see cref="timeBetweenIntBanner"/>
/// seconds after each one; rewarded videos pay the reward subscribers in
/// <see cref="OnRewardedVideoShown"/>, which are emptied whenever a rewarded ad ends.
/// Information lines are written only when the instance's <see cref="useLogging"/> is on.
/// Main thread only.
/// </summary>
public class AdsManager : Behaviour
{
    /// <summary>The current host's AdsManager (kept by the host: each host has its own).</summary>
    public static AdsManager? Instance { get => HostSlot<AdsManager, AdsManager>.Value; set => HostSlot<AdsManager, AdsManager>.Value = value; }

    /// <summary>The facade's state: the host's, so each host's game has its own backend, gate and subscribers.</summary>
    sealed class AdsState
    {
        public IAds? AdsScript;
        public Action? OnRewardedVideoShown;
        public Action? OnRewardedVideoShownLock;
        public Action? OnAdsInitEvent;
        public bool IsInit;
        public bool CanShowInterstitial = true;
        public string? NextRewardText;
    }

    static AdsState State => GameHost.RequireCurrent().State<AdsState>();

    static IAds? adsScript { get => State.AdsScript; set => State.AdsScript = value; }

    /// <summary>The reward subscribers: rewarded-video features add their handler before they ask for a video.</summary>
    public static Action? OnRewardedVideoShown { get => State.OnRewardedVideoShown; set => State.OnRewardedVideoShown = value; }

    /// <summary>Runs whenever a rewarded ad ends, just before <see cref="OnRewardedVideoShown"/> is emptied.</summary>
    [SuppressMessage("Naming", "CA1707", Justification = "The name the callback has always had; it was a field, where the rule does not apply.")]
    public static Action? OnRewardedVideoShown_Lock { get => State.OnRewardedVideoShownLock; set => State.OnRewardedVideoShownLock = value; }

    /// <summary>
    /// What the next rewarded video says it gave once the reward is granted ("Car unlocked: Roadster");
    /// null: the network's own amount and label. One request to show a video uses it and clears it.
    /// </summary>
    public static string? NextRewardText { get => State.NextRewardText; set => State.NextRewardText = value; }

    /// <summary>Runs each time a backend registers.</summary>
    public static Action? OnAdsInitEvent { get => State.OnAdsInitEvent; set => State.OnAdsInitEvent = value; }

    static bool isInit { get => State.IsInit; set => State.IsInit = value; }
    static bool canShowInterstitial { get => State.CanShowInterstitial; set => State.CanShowInterstitial = value; }

    // One shared handler object: registering the same backend twice subscribes it twice.
    static readonly Action CompletionHandler = OnRewardedAdEnded;

    public bool useLogging;
    public bool dntDestroyOnLoad;
    public bool autoUseRewardEvents;
    public bool useNormalBanner = true;
    public bool useInterstitialBanner = true;
    public bool useRewardBasedVideo;
    public float timeBetweenIntBanner = 60;
    public string bannerID = "";
    public string interstitialID = "";
    public string rewardedID = "";
    public string sdkKey = "";

    [NonSerialized] readonly List<Action> _interstitialShownCallbacks = new();

    /// <summary>The interstitial gate: true when a timed interstitial may be asked for.</summary>
    public static bool CanShowInterstitial => canShowInterstitial;

    /// <summary>True once a backend has registered with the current facade.</summary>
    public static bool IsInitialized => isInit;

    protected override void Awake()
    {
        if (dntDestroyOnLoad)
        {
            DontDestroyOnLoad(SceneObject);
            if (Instance.IsAlive() && Instance != this)
            {
                Destroy(SceneObject);
                return;
            }
        }
        Instance = this;
        isInit = false;
        // The timer that reopens a closed gate belongs to the facade that closed it; if that one is
        // gone, its call went with it and the gate would stay shut for the rest of the run.
        if (!canShowInterstitial)
            Invoke(nameof(UpdateInterstitialAvailable), timeBetweenIntBanner);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    static bool Ready => isInit && adsScript.IsAlive();

    static void Info(string line)
    {
        if (Instance is { IsDestroyed: false, useLogging: true })
            Log.Info(line);
    }

    /// <summary>Registers the backend; called by the backend once its network is ready.</summary>
    public static void InitAds(IAds newAdsScript)
    {
        ArgumentNullException.ThrowIfNull(newAdsScript);
        adsScript = newAdsScript;
        adsScript.OnRewardedAdComplete += CompletionHandler;
        isInit = true;
        OnAdsInitEvent?.Invoke();
        Info("AdsManager initialized!");
    }

    static void OnRewardedAdEnded()
    {
        try
        {
            OnRewardedVideoShown_Lock?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"AdsManager: a rewarded-ad completion handler failed: {e}");
        }
        OnRewardedVideoShown = null;
    }

    public static void ShowBanner()
    {
        if (!Ready)
            return;
        Info("AdsManager ShowBanner!");
        adsScript!.ShowBanner();
    }

    public static void HideBanner()
    {
        if (!Ready)
            return;
        Info("AdsManager HideBanner!");
        adsScript!.HideBanner();
    }

    /// <summary>
    /// Asks for an interstitial. A timed request (<paramref name="instantShow"/> false) passes only
    /// while the gate is open and then closes it for <see cref="timeBetweenIntBanner"/> seconds,
    /// whether or not an ad was shown; an instant request leaves the gate alone.
    /// <paramref name="callback"/> runs at the backend's next interstitial-played report.
    /// </summary>
    public static void ShowInterstitial(bool instantShow, Action? callback = null)
    {
        if (!Ready || (!instantShow && !canShowInterstitial))
            return;
        Info(instantShow ? "AdsManager ShowInterstitial! Instant!" : "AdsManager ShowInterstitial!");
        var instance = Instance.IsAlive() ? Instance : null;
        if (callback is not null && instance is not null)
        {
            instance._interstitialShownCallbacks.Add(callback);
            adsScript!.OnInterstitialPlayed += InvokeCallbacks;
        }
        adsScript!.ShowInterstitial();
        // Without an instance nothing could reopen the gate, so it is not closed.
        if (!instantShow && instance is not null)
        {
            canShowInterstitial = false;
            instance.Invoke(nameof(UpdateInterstitialAvailable), instance.timeBetweenIntBanner);
        }
    }

    public void UpdateInterstitialAvailable()
    {
        canShowInterstitial = true;
        Info("AdsManager Can Show Interstitial!");
    }

    /// <summary>Closes the gate and starts its interval afresh.</summary>
    public static void RestartInterstitialTimer()
    {
        if (Instance is not { IsDestroyed: false } instance)
            return;
        instance.CancelInvoke(nameof(UpdateInterstitialAvailable));
        canShowInterstitial = false;
        instance.Invoke(nameof(UpdateInterstitialAvailable), instance.timeBetweenIntBanner);
        Info("AdsManager Restart Interstitial Timer!");
    }

    static void InvokeCallbacks()
    {
        if (adsScript is not null)
            adsScript.OnInterstitialPlayed -= InvokeCallbacks;
        if (Instance is not { IsDestroyed: false } instance)
            return;
        // Emptied before running, so a callback that queues another one keeps it for the next report.
        var callbacks = instance._interstitialShownCallbacks.ToArray();
        instance._interstitialShownCallbacks.Clear();
        foreach (var callback in callbacks)
            RunGuarded(callback, "an interstitial callback");
    }

    /// <summary>Shows a rewarded video with <paramref name="onRewardedVideoShown"/> as its reward, and restarts the interstitial interval.</summary>
    public static void ShowRewarded(Action? onRewardedVideoShown)
    {
        if (onRewardedVideoShown is not null && Instance is { IsDestroyed: false, autoUseRewardEvents: true })
            onRewardedVideoShown();
        if (!Ready)
        {
            NextRewardText = null;
            return;
        }
        Info("AdsManager ShowRewarded!");
        adsScript!.ShowRewarded(onRewardedVideoShown);
        NextRewardText = null;
        RestartInterstitialTimer();
    }

    /// <summary>Shows a rewarded video whose reward is the subscribers in <see cref="OnRewardedVideoShown"/> at this moment.</summary>
    public static void ShowRewarded()
    {
        if (!Ready)
        {
            NextRewardText = null;
            return;
        }
        Info("AdsManager ShowRewarded!");
        adsScript!.ShowRewarded(OnRewardedVideoShown);
        NextRewardText = null;
    }

    public static bool IsRewardedAvailable()
    {
        if (!Ready)
            return false;
        var available = adsScript!.IsRewardedAvailable();
        Info("AdsManager IsRewardedAvailable: " + (available ? "True" : "False"));
        return available;
    }

    /// <summary>Switches advertising off now, or as soon as a backend registers.</summary>
    public static void DisableAds()
    {
        Info("AdsManager DisableAds!");
        if (isInit)
            DelayedDisableAds();
        else
            OnAdsInitEvent += DelayedDisableAds;
    }

    static void DelayedDisableAds()
    {
        Info("AdsManager Delayed DisableAds!");
        OnAdsInitEvent -= DelayedDisableAds;
        adsScript?.DisableAds();
    }

    public void SetKeys(string bannerID, string interstitialID, string rewardedID, string sdkKey)
    {
        this.bannerID = bannerID;
        this.interstitialID = interstitialID;
        this.rewardedID = rewardedID;
        this.sdkKey = sdkKey;
    }

    /// <summary>Runs every subscriber of a multicast callback in order; one that throws is logged and the rest still run.</summary>
    internal static void RunGuarded(Action? callback, string what)
    {
        if (callback is null)
            return;
        foreach (var one in callback.GetInvocationList())
        {
            try
            {
                ((Action)one)();
            }
            catch (Exception e)
            {
                Log.Error($"AdsManager: {what} failed: {e}");
            }
        }
    }
}
