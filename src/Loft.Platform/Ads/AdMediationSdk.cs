using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.UI;

namespace Loft.Platform.Ads;

/// <summary>
/// A simulated ad-mediation network, in place of the platform's SDK: an SDK key and
/// initialisation, a banner, and interstitial and rewarded ads loaded and shown per ad unit.
/// <para>
/// Calls are made on the main thread. Every answer comes back as an event raised on the
/// network's own worker thread (never the main thread, and with no current host), after
/// <see cref="AdNetworkSettings.LoadLatencySeconds"/> for loads, counted on
/// <see cref="TimeProvider"/>; subscribers must hand the work
/// to the main thread themselves (<see cref="MainThreadQueue"/>). Events of one ad keep their order:
/// displayed, clicked, reward received, hidden.
/// </para>
/// <para>
/// Full-screen ads are drawn by the retained UI over everything else: an interstitial with a
/// close button, a rewarded video with a countdown that grants the reward only when it has run
/// for <see cref="AdNetworkSettings.RewardedVideoSeconds"/> of unscaled time, and that can be
/// closed early (hidden without a reward). Who closes them is <see cref="Viewer"/>: a person
/// clicking in the window, or a simulated viewer headless. The banner is a strip at its position.
/// </para>
/// </summary>
public sealed partial class AdMediationSdk : Behaviour
{
    public const int SdkKeyLength = 86;
    public const int AdUnitIdLength = 16;

    static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(10);

    [NonSerialized] readonly object gate = new();
    [NonSerialized] readonly Dictionary<(AdFormat Format, string AdUnitId), UnitState> units = new();
    [NonSerialized] readonly Dictionary<string, BannerState> banners = new();
    [NonSerialized] AdWorker? worker;
    [NonSerialized] TimeProvider timeProvider = TimeProvider.System;
    [NonSerialized] Random? random;
    [NonSerialized] Logger? logger;
    [NonSerialized] string sdkKey = "";
    [NonSerialized] InitState initState;
    [NonSerialized] ShowingAd? showing;
    [NonSerialized] int loadsRequested, loadsFailed, adsDisplayed, displayFailures, rewardsGranted, adsHidden, adsClosedEarly;

    enum InitState
    {
        NotStarted,
        Starting,
        Ready,
    }

    sealed class UnitState
    {
        public bool Loading;
        public bool Ready;
    }

    sealed class BannerState
    {
        public BannerPosition Position;
        public Color Background = new(0, 0, 0, 1);
        public bool Loaded;
        public bool Visible;
        public SceneObject? Ui;
        public UiPanel? Strip;
    }

    sealed class ShowingAd(AdFormat format, string adUnitId, float duration, string? rewardText = null)
    {
        /// <summary>What the overlay says the viewer got; null: the network's reward amount and label.</summary>
        public string? RewardText { get; } = rewardText;

        public AdFormat Format { get; } = format;
        public string AdUnitId { get; } = adUnitId;
        public float Duration { get; } = duration;
        public float Elapsed;
        public bool Rewarded;
    }

    /// <summary>How the network answers. The generator is seeded from it at the first request.</summary>
    public AdNetworkSettings Network { get; set; } = new();

    /// <summary>Who watches the full-screen ads; may be changed between ads.</summary>
    public AdViewer Viewer { get; set; } = AdViewer.Person;

    /// <summary>
    /// The clock the network's latencies and banner refreshes count on: the system clock unless
    /// set (tests set a clock of their own and move it on). Set it before the first request; once
    /// the network's worker has started it can no longer be changed.
    /// </summary>
    public TimeProvider TimeProvider
    {
        get => timeProvider;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (worker is not null && value != timeProvider)
                throw new InvalidOperationException("The ad network's clock cannot be changed once the network has started.");
            timeProvider = value;
        }
    }

    [field: NonSerialized] public event Action<AdSdkConfiguration>? SdkInitialized;
    [field: NonSerialized] public event Action<string>? BannerLoaded;
    [field: NonSerialized] public event Action<string, AdError>? BannerLoadFailed;
    [field: NonSerialized] public event Action<string>? InterstitialLoaded;
    [field: NonSerialized] public event Action<string, AdError>? InterstitialLoadFailed;
    [field: NonSerialized] public event Action<string>? InterstitialDisplayed;
    [field: NonSerialized] public event Action<string, AdError>? InterstitialDisplayFailed;
    [field: NonSerialized] public event Action<string>? InterstitialClicked;
    [field: NonSerialized] public event Action<string>? InterstitialHidden;
    [field: NonSerialized] public event Action<string>? RewardedAdLoaded;
    [field: NonSerialized] public event Action<string, AdError>? RewardedAdLoadFailed;
    [field: NonSerialized] public event Action<string>? RewardedAdDisplayed;
    [field: NonSerialized] public event Action<string, AdError>? RewardedAdDisplayFailed;
    [field: NonSerialized] public event Action<string>? RewardedAdClicked;
    [field: NonSerialized] public event Action<string>? RewardedAdHidden;
    [field: NonSerialized] public event Action<string, AdReward>? RewardedAdReceivedReward;

    public bool IsInitialized
    {
        get { lock (gate) return initState == InitState.Ready; }
    }

    /// <summary>The kind of full-screen ad on screen, or null.</summary>
    public AdFormat? ShowingFormat => showing?.Format;

    public string? ShowingAdUnitId => showing?.AdUnitId;

    /// <summary>Unscaled seconds the full-screen ad on screen has been shown.</summary>
    public float ShowingSeconds => showing?.Elapsed ?? 0;

    public AdNetworkStats Stats
    {
        get
        {
            lock (gate)
                return new AdNetworkStats(loadsRequested, loadsFailed, adsDisplayed, displayFailures, rewardsGranted, adsHidden, adsClosedEarly);
        }
    }

    /// <summary>86 characters of letters, digits, '-' and '_'.</summary>
    public static bool IsValidSdkKey(string? key) =>
        key is { Length: SdkKeyLength } && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>16 lowercase hexadecimal digits.</summary>
    public static bool IsValidAdUnitId(string? id) =>
        id is { Length: AdUnitIdLength } && id.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    /// <summary>
    /// An ad-unit id as it may be shown in a log line or on screen: a valid id as it is, anything
    /// else as a placeholder, since a wrong value there may be the SDK key pasted into the wrong field.
    /// </summary>
    public static string Shown(string? adUnitId) => IsValidAdUnitId(adUnitId) ? adUnitId! : "(not a valid ad-unit id)";

    // Initialisation -----------------------------------------------------------------------

    /// <summary>Sets the key the network checks at every request. Must come before <see cref="InitializeSdk"/>. The key is never logged.</summary>
    public void SetSdkKey(string? key)
    {
        lock (gate)
            sdkKey = key ?? "";
    }

    /// <summary>Starts the network; <see cref="SdkInitialized"/> is raised once it is ready (again for every further call).</summary>
    public void InitializeSdk()
    {
        var w = Worker();
        bool keyValid, first;
        double latency;
        lock (gate)
        {
            keyValid = IsValidSdkKey(sdkKey);
            first = initState == InitState.NotStarted;
            if (first)
                initState = InitState.Starting;
            latency = initState == InitState.Ready ? 0 : Network.InitLatencySeconds;
        }
        if (first && !keyValid)
            logger?.Write(LogLevel.Error, "Ad network: the SDK key is missing or is not 86 characters of letters, digits, '-' and '_'; every ad request will fail with InvalidSdkKey.");
        w.Schedule(latency, () =>
        {
            lock (gate)
                initState = InitState.Ready;
            SdkInitialized?.Invoke(new AdSdkConfiguration(IsTestMode: true, CountryCode: "ZZ"));
        });
    }

    // Banner -------------------------------------------------------------------------------

    /// <summary>Creates the banner of an ad unit at a screen position and loads it; it shows once loaded and shown.</summary>
    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        BannerState banner;
        lock (gate)
        {
            if (!banners.TryGetValue(adUnitId, out banner!))
                banners[adUnitId] = banner = new BannerState();
            banner.Position = position;
        }
        banner.Ui?.SetActive(false);
        if (banner.Ui.IsAlive())
            Destroy(banner.Ui);
        (banner.Ui, banner.Strip) = BuildBanner(adUnitId, position);
        SyncBanner(banner);
        Load(AdFormat.Banner, adUnitId);
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        if (Banner(adUnitId) is { } b)
        {
            lock (gate)
                b.Background = color;
            SyncBanner(b);
        }
    }

    public void ShowBanner(string adUnitId) => SetBannerVisible(adUnitId, true);

    public void HideBanner(string adUnitId) => SetBannerVisible(adUnitId, false);

    /// <summary>True while the banner is loaded and shown, so its strip is on screen.</summary>
    public bool IsBannerShowing(string adUnitId)
    {
        lock (gate)
            return banners.TryGetValue(adUnitId, out var b) && b.Loaded && b.Visible;
    }

    public Color GetBannerBackgroundColor(string adUnitId)
    {
        lock (gate)
            return banners.TryGetValue(adUnitId, out var b) ? b.Background : Color.Clear;
    }

    void SetBannerVisible(string adUnitId, bool visible)
    {
        if (Banner(adUnitId) is not { } b)
            return;
        lock (gate)
            b.Visible = visible;
        SyncBanner(b);
    }

    BannerState? Banner(string adUnitId)
    {
        lock (gate)
        {
            if (banners.TryGetValue(adUnitId, out var b))
                return b;
        }
        logger?.Write(LogLevel.Warning, $"Ad network: no banner was created for ad unit {Shown(adUnitId)}.");
        return null;
    }

    // Interstitial and rewarded ------------------------------------------------------------

    public void LoadInterstitial(string adUnitId) => Load(AdFormat.Interstitial, adUnitId);

    public bool IsInterstitialReady(string adUnitId) => IsReady(AdFormat.Interstitial, adUnitId);

    /// <summary>Shows the loaded interstitial; the placement and custom data are accepted and not used.</summary>
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) => Show(AdFormat.Interstitial, adUnitId);

    public void LoadRewardedAd(string adUnitId) => Load(AdFormat.Rewarded, adUnitId);

    public bool IsRewardedAdReady(string adUnitId) => IsReady(AdFormat.Rewarded, adUnitId);

    /// <summary>Shows the loaded rewarded video; the placement and custom data are accepted and not used.</summary>
    /// <param name="rewardText">What the overlay says the viewer got once the reward is granted ("Car unlocked: Roadster");
    /// null says the network's reward amount and label.</param>
    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null, string? rewardText = null) =>
        Show(AdFormat.Rewarded, adUnitId, rewardText);

    /// <summary>The close button of the full-screen ad: hides it (a rewarded video closed before its end grants nothing). False when none shows.</summary>
    public bool CloseAd()
    {
        if (showing is not { } ad)
            return false;
        showing = null;
        HideOverlay();
        lock (gate)
        {
            adsHidden++;
            if (ad.Format == AdFormat.Rewarded && !ad.Rewarded)
                adsClosedEarly++;
        }
        var unit = ad.AdUnitId;
        if (ad.Format == AdFormat.Rewarded)
            Raise(() => RewardedAdHidden?.Invoke(unit));
        else
            Raise(() => InterstitialHidden?.Invoke(unit));
        return true;
    }

    /// <summary>A click on the full-screen ad on screen (its "learn more" button).</summary>
    public void ClickAd()
    {
        if (showing is not { } ad)
            return;
        var unit = ad.AdUnitId;
        if (ad.Format == AdFormat.Rewarded)
            Raise(() => RewardedAdClicked?.Invoke(unit));
        else
            Raise(() => InterstitialClicked?.Invoke(unit));
    }

    /// <summary>
    /// Blocks until the worker has raised every event that is due by now on <see cref="TimeProvider"/>;
    /// false when that took longer than the time-out (real time). For tests and tools.
    /// </summary>
    public bool WaitForIdle(TimeSpan? timeout = null) => worker?.WaitForIdle(timeout ?? DefaultIdleTimeout) ?? true;

    bool IsReady(AdFormat format, string adUnitId)
    {
        lock (gate)
            return units.TryGetValue((format, adUnitId), out var u) && u.Ready;
    }

    void Load(AdFormat format, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        var w = Worker();
        AdError? error;
        double latency;
        lock (gate)
        {
            var unit = Unit(format, adUnitId);
            if (unit.Loading)
                return;
            unit.Loading = true;
            loadsRequested++;
            error = Decide(adUnitId, out var refused);
            // A request the SDK refuses itself never reaches the network.
            latency = refused ? 0 : Network.LoadLatencySeconds;
        }
        w.Schedule(latency, () => CompleteLoad(format, adUnitId, error));
    }

    /// <summary>The outcome of a load, decided when it is asked for so that a seeded run repeats.</summary>
    AdError? Decide(string adUnitId, out bool refused)
    {
        refused = true;
        if (initState != InitState.Ready)
            return new AdError(AdErrorCode.NotInitialized);
        if (!IsValidSdkKey(sdkKey))
            return new AdError(AdErrorCode.InvalidSdkKey);
        if (!IsValidAdUnitId(adUnitId))
            return new AdError(AdErrorCode.InvalidAdUnit);
        refused = false;
        var r = Random();
        if (r.NextDouble() < Network.LoadFailureRate)
        {
            var codes = Network.LoadFailureCodes;
            return AdError.FromCode(codes is { Length: > 0 } ? codes[r.Next(codes.Length)] : (int)AdErrorCode.Unspecified);
        }
        if (r.NextDouble() >= Network.FillRate)
            return new AdError(AdErrorCode.NoFill);
        return null;
    }

    void CompleteLoad(AdFormat format, string adUnitId, AdError? error)
    {
        double refresh = 0;
        lock (gate)
        {
            var unit = Unit(format, adUnitId);
            unit.Loading = false;
            if (error is null)
                unit.Ready = true;
            else
                loadsFailed++;
            if (format == AdFormat.Banner && banners.TryGetValue(adUnitId, out var b))
            {
                b.Loaded |= error is null;
                if (b.Loaded)
                    refresh = Network.BannerRefreshSeconds;
            }
        }
        switch (format, error)
        {
            case (AdFormat.Banner, null): BannerLoaded?.Invoke(adUnitId); break;
            case (AdFormat.Banner, { } e): BannerLoadFailed?.Invoke(adUnitId, e); break;
            case (AdFormat.Interstitial, null): InterstitialLoaded?.Invoke(adUnitId); break;
            case (AdFormat.Interstitial, { } e): InterstitialLoadFailed?.Invoke(adUnitId, e); break;
            case (AdFormat.Rewarded, null): RewardedAdLoaded?.Invoke(adUnitId); break;
            case (AdFormat.Rewarded, { } e): RewardedAdLoadFailed?.Invoke(adUnitId, e); break;
        }
        if (refresh > 0)
            worker?.Schedule(refresh, () => Load(AdFormat.Banner, adUnitId));
    }

    void Show(AdFormat format, string adUnitId, string? rewardText = null)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        Worker();
        AdError? error = null;
        lock (gate)
        {
            var unit = Unit(format, adUnitId);
            if (initState != InitState.Ready)
                error = new AdError(AdErrorCode.NotInitialized);
            else if (showing is not null)
                error = new AdError(AdErrorCode.AdAlreadyShowing);
            else if (!unit.Ready)
                error = new AdError(AdErrorCode.AdNotReady);
            else
            {
                unit.Ready = false;
                if (Random().NextDouble() < Network.DisplayFailureRate)
                    error = AdError.FromCode(Network.DisplayFailureCode);
            }
            if (error is null)
                adsDisplayed++;
            else
                displayFailures++;
        }
        if (error is { } e)
        {
            if (format == AdFormat.Rewarded)
                Raise(() => RewardedAdDisplayFailed?.Invoke(adUnitId, e));
            else
                Raise(() => InterstitialDisplayFailed?.Invoke(adUnitId, e));
            return;
        }
        var ad = new ShowingAd(format, adUnitId, format == AdFormat.Rewarded ? Network.RewardedVideoSeconds : 0, rewardText);
        showing = ad;
        OpenOverlay(ad);
        if (format == AdFormat.Rewarded)
            Raise(() => RewardedAdDisplayed?.Invoke(adUnitId));
        else
            Raise(() => InterstitialDisplayed?.Invoke(adUnitId));
    }

    UnitState Unit(AdFormat format, string adUnitId)
    {
        if (!units.TryGetValue((format, adUnitId), out var unit))
            units[(format, adUnitId)] = unit = new UnitState();
        return unit;
    }

    Random Random() => random ??= new Random(Network.Seed);

    AdWorker Worker()
    {
        logger ??= Host?.Logger;
        return worker ??= new AdWorker(timeProvider, e => logger?.Write(LogLevel.Error, $"Ad network: an event handler failed: {e}"));
    }

    void Raise(Action raise) => Worker().Schedule(0, raise);

    // Frames -------------------------------------------------------------------------------

    protected override void Update()
    {
        if (banners.Count > 0)
        {
            BannerState[] all;
            lock (gate)
                all = banners.Values.ToArray();
            foreach (var b in all)
                SyncBanner(b);
        }
        if (showing is not { } ad)
            return;
        if (Viewer == AdViewer.CloseEarly)
        {
            CloseAd();
            return;
        }
        ad.Elapsed += Time.UnscaledDeltaTime;
        if (ad.Format == AdFormat.Rewarded && !ad.Rewarded && ad.Elapsed >= ad.Duration)
        {
            ad.Rewarded = true;
            lock (gate)
                rewardsGranted++;
            var reward = new AdReward(Network.RewardLabel, Network.RewardAmount);
            var unit = ad.AdUnitId;
            Raise(() => RewardedAdReceivedReward?.Invoke(unit, reward));
        }
        if (Viewer == AdViewer.WatchToEnd && (ad.Format != AdFormat.Rewarded || ad.Rewarded))
        {
            CloseAd();
            return;
        }
        RefreshOverlay(ad);
    }

    protected override void OnDestroy()
    {
        worker?.Dispose();
        worker = null;
    }
}
