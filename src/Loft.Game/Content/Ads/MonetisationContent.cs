using System.Globalization;
using System.Numerics;
using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Rendering;
using Loft.Engine.Resources;
using Loft.Engine.Storage;
using Loft.Engine.Text;
using Loft.Engine.UI;
using Loft.Game.Ads;
using Loft.Game.Rewards;
using Loft.Game.Ui;
using Loft.Platform.Ads;

namespace Loft.Game.Content.Ads;

/// <summary>
/// Scene content of the monetisation: the ad objects, the rewarded-video controller with its
/// dialogs, lock overlays on locked cars, the time-based reward widget, the coin balance and the
/// "remove ads" button. The reward of a video is <see cref="VideoRewardAmount"/> coins everywhere:
/// the reward dialog and the widget promise it, the simulated network's video says it, and a claim
/// pays it. Call these while a scene is built (or at run time, on the main thread).
/// </summary>
public static class MonetisationContent
{
    public const string AdsObjectName = "Ads";
    public const string ControllerObjectName = "RewardedVideoController";
    public const string LockOverlayName = "Lock Overlay";
    public const string UnlockedNoticeName = "Unlocked Notice";

    /// <summary>Canvas order of the lock and reward dialogs: over the game's UI, under the ads.</summary>
    public const int DialogSortingOrder = 100;

    /// <summary>Canvas order of the lock overlays on cars.</summary>
    public const int LockOverlaySortingOrder = 40;

    /// <summary>The stored advertising-off flag (its presence switches banner and interstitials off).</summary>
    public const string NoAdsKey = "ApplovinNoAds";

    /// <summary>Coins that a claimed time-based reward pays.</summary>
    public const int VideoRewardAmount = 300;

    /// <summary>What the coins are called on the video's reward line.</summary>
    public const string RewardLabel = "coins";

    static readonly Color BuyColor = new(0.75f, 0.55f, 0.1f, 1f);

    const string SuccessSoundPath = "Sounds/reward";
    const string DenySoundPath = "Sounds/ui_close";

    /// <summary>True when advertising has been switched off (banner and interstitials; rewarded videos stay).</summary>
    public static bool AdvertisingOff => Prefs.HasKey(NoAdsKey);

    /// <summary>
    /// The ad objects (once per run: they survive scene loads) and this scene's rewarded-video
    /// controller. <paramref name="config"/> null reads the deployment's assets/ads.json.
    /// </summary>
    public static Monetisation Build(AdsConfig? config = null, bool useLogging = false)
    {
        var ads = BuildAds(config, useLogging);
        var controller = BuildRewardedVideo();
        return new Monetisation(ads, ads.GetComponent<AppLovinMediationManager>(), ads.GetComponent<AdMediationSdk>(), controller);
    }

    /// <summary>
    /// The object "Ads" with the facade, the backend and the ad network, kept across scene loads.
    /// When a kept facade already exists it is returned and nothing is made. The network's reward
    /// is set to <see cref="VideoRewardAmount"/> <see cref="RewardLabel"/>, what the game pays.
    /// </summary>
    public static AdsManager BuildAds(AdsConfig? config = null, bool useLogging = false)
    {
        if (AdsManager.Instance is { IsDestroyed: false, dntDestroyOnLoad: true } kept)
            return kept;
        config ??= AdsConfigReader.ReadDeployment() ?? new AdsConfig();
        var so = new SceneObject(AdsObjectName);
        var facade = so.AddComponent<AdsManager>(a =>
        {
            a.useLogging = useLogging;
            a.dntDestroyOnLoad = true;
            a.useNormalBanner = true;
            a.useInterstitialBanner = true;
            a.useRewardBasedVideo = true;
            a.timeBetweenIntBanner = config.InterstitialIntervalSeconds;
            a.SetKeys(config.BannerAdUnitId, config.InterstitialAdUnitId, config.RewardedAdUnitId, config.SdkKey);
        });
        var network = so.AddComponent<AdMediationSdk>(s =>
        {
            s.Network = config.Network;
            s.Network.RewardAmount = VideoRewardAmount;
            s.Network.RewardLabel = RewardLabel;
        });
        so.AddComponent<AppLovinMediationManager>(b =>
        {
            b.MaxSdkKey = config.SdkKey;
            b.BannerAdUnitId = config.BannerAdUnitId;
            b.InterstitialAdUnitId = config.InterstitialAdUnitId;
            b.RewardedAdUnitId = config.RewardedAdUnitId;
            b.sdk = network;
        });
        return facade;
    }

    /// <summary>
    /// The scene's rewarded-video controller with its canvas: the lock dialog ("Watch video" →
    /// <see cref="RewardedVideoController.LockDialogYes"/>, "Buy" with the item's price →
    /// LockDialogBuy, "Not now" → CloseLockDialog, a line with the balance or the refusal), the
    /// reward dialog ("Watch video" → RewardDialogYes, "Close" → CloseRewardDialog, the "+amount"
    /// label) and the global lock overlay ("Unlock" → ShowLockDialog). Sounds: "reward" and "ui_close".
    /// </summary>
    public static RewardedVideoController BuildRewardedVideo()
    {
        var root = new SceneObject(ControllerObjectName);
        var canvas = root.CreateChild("Rewarded Video UI");
        UiKit.Canvas(canvas, DialogSortingOrder);

        var globalLock = UiKit.Panel(canvas, "Global Lock", Anchor.Center, new Vector2(0, 140), new Vector2(440, 130), UiKit.DialogColor).SceneObject;
        UiKit.Label(globalLock, "Text", "Locked", Anchor.Top, new Vector2(0, 10), new Vector2(400, 44), TypeScale.Title);
        globalLock.SetActive(false);

        var (lockDialog, lockBox) = UiKit.Dialog(canvas, "Lock Dialog", "Locked car", new Vector2(660, 300));
        UiKit.Label(lockBox, "Body", "Watch a short video, or pay with coins, to unlock this car for good.", Anchor.Center, new Vector2(0, -40), new Vector2(600, 60), TypeScale.Body);
        var lockMessage = UiKit.Label(lockBox, "Message", "", Anchor.Center, new Vector2(0, 16), new Vector2(600, 34), TypeScale.Body);

        var (rewardDialog, rewardBox) = UiKit.Dialog(canvas, "Reward Dialog", "Free reward", new Vector2(560, 300));
        var amount = UiKit.Label(rewardBox, "Amount", "", Anchor.Center, new Vector2(0, -40), new Vector2(300, 60), TypeScale.Title);
        amount.Color = UiKit.GoldColor;
        amount.TabularFigures = true;
        UiKit.Label(rewardBox, "Body", "Watch a short video to get " + VideoRewardAmount.ToString(CultureInfo.InvariantCulture) + " " + RewardLabel + ".",
            Anchor.Center, new Vector2(0, 20), new Vector2(500, 40), 22);

        var controller = root.AddComponent<RewardedVideoController>(c =>
        {
            c.videoRewardAmount = VideoRewardAmount;
            c.lockUI = globalLock;
            c.lockMessageLabel = lockMessage;
            c.lockDialogUI = lockDialog;
            c.rewardDialogUI = rewardDialog;
            c.rewardAmountLabel = amount;
            c.successSound = Assets.Load<AudioClip>(SuccessSoundPath);
            c.denySound = Assets.Load<AudioClip>(DenySoundPath);
        });

        UiKit.Button(globalLock, "Unlock", "Unlock", Anchor.Bottom, new Vector2(0, -14), new Vector2(240, 50), controller.ShowLockDialog);
        UiKit.Button(lockBox, "Watch", "Watch video", Anchor.Bottom, new Vector2(-210, -24), new Vector2(190, 56), controller.LockDialogYes).Color = UiKit.AccentColor;
        var buy = UiKit.Button(lockBox, "Buy", "Buy", Anchor.Bottom, new Vector2(0, -24), new Vector2(190, 56), controller.LockDialogBuy);
        buy.Color = BuyColor;
        controller.lockBuyButton = buy;
        UiKit.Button(lockBox, "Cancel", "Not now", Anchor.Bottom, new Vector2(210, -24), new Vector2(190, 56), controller.CloseLockDialog);
        UiKit.Button(rewardBox, "Watch", "Watch video", Anchor.Bottom, new Vector2(-130, -24), new Vector2(220, 56), controller.RewardDialogYes).Color = UiKit.AccentColor;
        UiKit.Button(rewardBox, "Cancel", "Close", Anchor.Bottom, new Vector2(130, -24), new Vector2(220, 56), controller.CloseRewardDialog);
        return controller;
    }

    /// <summary>
    /// Makes <paramref name="car"/> (a car display object of the carousel) a lockable item with its
    /// own overlay: a child "Lock Overlay" canvas with a "Locked" panel whose button opens the lock
    /// dialog. The overlay shows and hides with the car's activation and with its lock state. The
    /// carousel should refuse to load a car while its <see cref="LockItem.available"/> is false.
    /// A positive <paramref name="price"/> lets the lock dialog sell it for that many coins; the video
    /// that unlocks it says "Car unlocked: " and <paramref name="carName"/>, and either way a short
    /// "Unlocked!" shows over the car.
    /// </summary>
    public static LockItem AddLockItem(SceneObject car, int itemIndex, bool lockOnStart = true, int price = 0, string? carName = null)
    {
        ArgumentNullException.ThrowIfNull(car);
        var overlay = car.CreateChild(LockOverlayName);
        UiKit.Canvas(overlay, LockOverlaySortingOrder);
        var panel = UiKit.Panel(overlay, "Panel", Anchor.Center, new Vector2(0, -185), new Vector2(380, 150), new Color(0.05f, 0.05f, 0.08f, 0.85f));
        panel.BorderColor = UiKit.GoldColor;
        UiKit.Label(panel.SceneObject, "Text", "LOCKED", Anchor.Top, new Vector2(0, 12), new Vector2(340, 44), TypeScale.Title).Color = UiKit.GoldColor;
        // Hidden until the item has read its state: an unlocked car must never show it.
        overlay.SetActive(false);
        var notice = car.CreateChild(UnlockedNoticeName);
        UiKit.Canvas(notice, LockOverlaySortingOrder);
        UiKit.Label(notice, "Text", "Unlocked!", Anchor.Center, new Vector2(0, -185), new Vector2(380, 70), 48).Color = UiKit.GoldColor;
        var timed = notice.AddComponent<TimedNotice>();
        notice.SetActive(false);
        var item = car.AddComponent<LockItem>(i =>
        {
            i.lockOnStart = lockOnStart;
            i.useGlobalLock = false;
            i.itemIndex = itemIndex;
            i.price = price;
            i.lockUI = overlay;
            i.rewardText = carName is null ? null : "Car unlocked: " + carName;
            i.unlockedNotice = timed;
        });
        var unlockText = price > 0 ? "Video or " + price.ToString("N0", CultureInfo.InvariantCulture) + " coins" : "Watch a video to unlock";
        UiKit.Button(panel.SceneObject, "Unlock", unlockText, Anchor.Bottom, new Vector2(0, -16), new Vector2(330, 56), item.ShowLockDialog).Color = UiKit.AccentColor;
        return item;
    }

    /// <summary>
    /// A time-based reward widget under <paramref name="parent"/> (an object on a canvas, e.g. the
    /// selection panel): a button ("Free reward") that opens the reward dialog when the reward is
    /// available and, while waiting, gives the deny sound and says under it when it is ready; a
    /// filling indicator, a countdown label and an availability highlight. Until a first claim is
    /// stored the item is in its scene state: available (so a new player can claim at once) unless
    /// <paramref name="availableAtFirstStart"/> is false.
    /// </summary>
    public static TimeBasedItem AddTimeBasedItem(SceneObject parent, int itemIndex, Vector2 position, Anchor anchor = Anchor.TopRight,
        float timeBetweenOperations = 3600, bool availableAtFirstStart = true)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = parent.CreateChild("Time-based Reward " + itemIndex.ToString(CultureInfo.InvariantCulture));
        var button = root.AddComponent<UiButton>(b =>
        {
            b.Anchor = anchor;
            b.Position = position;
            b.Size = new Vector2(240, 100);
        });
        UiKit.Label(root, "Title", "Free reward", Anchor.Top, new Vector2(0, 8), new Vector2(220, 30), TypeScale.Body);
        UiKit.Panel(root, "Indicator Back", Anchor.Bottom, new Vector2(0, -12), new Vector2(210, 14), new Color(0.2f, 0.22f, 0.26f, 1f)).BlocksPointer = false;
        var indicator = root.CreateChild("Indicator").AddComponent<UiImage>(i =>
        {
            i.Anchor = Anchor.Bottom;
            i.Position = new Vector2(0, -12);
            i.Size = new Vector2(210, 14);
            i.Color = UiKit.AccentColor;
            i.FillAmount = availableAtFirstStart ? 1 : 0;
        });
        var timer = UiKit.Label(root, "Timer", "", Anchor.Center, new Vector2(0, 6), new Vector2(220, 30), TypeScale.Body);
        timer.TabularFigures = true;
        var effect = UiKit.Panel(root, "Available", Anchor.Stretch, Vector2.Zero, new Vector2(6, 6), new Color(1f, 0.83f, 0.25f, 0.12f));
        effect.BlocksPointer = false;
        effect.BorderColor = UiKit.GoldColor;
        UiKit.Label(effect.SceneObject, "Text", "Claim +" + VideoRewardAmount.ToString(CultureInfo.InvariantCulture) + "!", Anchor.Center, new Vector2(0, 6), new Vector2(220, 30), TypeScale.Body)
            .Color = UiKit.GoldColor;
        effect.SceneObject.SetActive(false);
        // Under the widget, shown for a moment after a tap while waiting.
        var wait = UiKit.Label(root, "When Ready", "", Anchor.BottomRight, new Vector2(0, 36), new Vector2(420, 30), TypeScale.Body, TextAnchor.MiddleRight);
        wait.Color = UiKit.GoldColor;
        wait.WordWrap = false;
        wait.SceneObject.SetActive(false);
        var item = root.AddComponent<TimeBasedItem>(t =>
        {
            t.itemIndex = itemIndex;
            t.timeBetweenOperations = timeBetweenOperations;
            t.available = availableAtFirstStart;
            t.timeIndicator = indicator;
            t.timerLabel = timer;
            t.availableEffect = effect.SceneObject;
            t.waitLabel = wait;
        });
        button.OnClick.AddListener(item.ShowUserDialog);
        return item;
    }

    /// <summary>
    /// The coin balance under <paramref name="parent"/> (an object on a canvas; placed beside the
    /// free reward): a panel with the amount, which counts up when it grows, and the gain under it
    /// meanwhile. A gain waits while a full-screen ad of the kept ad network covers the screen.
    /// </summary>
    public static CoinBalance AddCoinBalance(SceneObject parent, Vector2 position, Anchor anchor = Anchor.TopRight)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var panel = UiKit.Panel(parent, "Coin Balance", anchor, position, new Vector2(170, 50), UiKit.DialogColor);
        panel.BorderColor = UiKit.GoldColor;
        var amount = UiKit.Label(panel.SceneObject, "Amount", "", Anchor.Stretch, Vector2.Zero, Vector2.Zero, TypeScale.Body);
        amount.Color = UiKit.GoldColor;
        var gain = UiKit.Label(panel.SceneObject, "Gain", "", Anchor.Bottom, new Vector2(0, 34), new Vector2(170, 30), TypeScale.Body);
        gain.Color = new Color(0.55f, 1f, 0.55f, 1f);
        gain.TabularFigures = true;
        gain.SceneObject.SetActive(false);
        return panel.SceneObject.AddComponent<CoinBalance>(b =>
        {
            b.amountLabel = amount;
            b.gainLabel = gain;
            b.hold = AdOnScreen;
        });
    }

    /// <summary>True while the kept ad network shows a full-screen ad.</summary>
    static bool AdOnScreen() =>
        AdsManager.Instance.IsAlive() && AdsManager.Instance!.GetComponent<AdMediationSdk>() is { IsDestroyed: false, ShowingFormat: not null };

    /// <summary>
    /// A "Remove ads" button under <paramref name="parent"/> that switches advertising off for good
    /// (<see cref="AdsManager.DisableAds"/>) and then hides itself; hidden from the start when it is already off.
    /// </summary>
    public static UiButton AddRemoveAdsButton(SceneObject parent, Vector2 position, Anchor anchor = Anchor.TopLeft)
    {
        ArgumentNullException.ThrowIfNull(parent);
        UiButton button = null!;
        button = UiKit.Button(parent, "Remove Ads", "Remove ads", anchor, position, new Vector2(200, 50), () =>
        {
            AdsManager.DisableAds();
            button.SceneObject.SetActive(false);
        });
        if (AdvertisingOff)
            button.SceneObject.SetActive(false);
        return button;
    }
}
