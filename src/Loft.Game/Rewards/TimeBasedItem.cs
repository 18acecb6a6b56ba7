using System.Globalization;
using Loft.Engine.Core;
using Loft.Engine.Storage;
using Loft.Engine.UI;
using Loft.Game.Ads;

namespace Loft.Game.Rewards;

/// <summary>
/// A reward claimable once per <see cref="timeBetweenOperations"/> seconds of wall-clock time by
/// watching a rewarded video through the controller's reward dialog. The time of the last claim
/// is stored under "timebaseditem_" + <see cref="itemIndex"/> (see <see cref="LocalTimeCode"/>),
/// so the wait goes on while the program is closed. While waiting, <see cref="timeIndicator"/>
/// fills and <see cref="timerLabel"/> counts down; once available, <see cref="availableEffect"/>
/// shows. A tap while waiting gives the deny sound and shows on <see cref="waitLabel"/>, for
/// <see cref="waitLabelSeconds"/> of wall-clock time, when the reward is ready. With no claim
/// stored the item starts in its scene state (<see cref="available"/> as the content set it).
/// Main thread only.
/// </summary>
public class TimeBasedItem : Behaviour
{
    public const string KeyPrefix = "timebaseditem_";

    public int itemIndex;
    public float timeBetweenOperations = 3600;
    public bool available;
    public UiImage? timeIndicator;
    public SceneObject? availableEffect;
    public UiLabel? timerLabel;
    public UiLabel? waitLabel;
    public float waitLabelSeconds = 3;

    DateTime currentDate;
    DateTime waitLabelUntil;
    DateTime oldDate;
    TimeSpan difference;
    [NonSerialized] RewardedVideoController? vc;

    /// <summary>The wall clock and its time zone.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public string StoredKey => KeyPrefix + itemIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>The time of the last claim as read at start or stored by a claim (local wall-clock time).</summary>
    public DateTime LastClaim => oldDate;

    protected override void Start()
    {
        vc = RewardedVideoController.Instance;
        if (!vc.IsAlive())
        {
            vc = null;
            Log.Error("RewardedVideoController not found!");
        }
        if (timeIndicator is null)
            Log.Error($"TimeBasedItem '{Name}': timeIndicator is not set.");
        if (availableEffect is null)
            Log.Error($"TimeBasedItem '{Name}': availableEffect is not set.");
        if (timerLabel is null)
            Log.Error($"TimeBasedItem '{Name}': timerLabel is not set.");
        CheckLastTimeOnStart();
    }

    protected override void Update()
    {
        UpdateIndicator();
        if (waitLabel.IsAlive() && waitLabel!.SceneObject.ActiveSelf && (available || currentDate >= waitLabelUntil))
            waitLabel.SceneObject.SetActive(false);
    }

    RewardedVideoController? Controller =>
        vc.IsAlive() ? vc : RewardedVideoController.Instance.IsAlive() ? RewardedVideoController.Instance : null;

    DateTime Now() => Clock.GetLocalNow().DateTime;

    string Encode(DateTime local) => LocalTimeCode.Encode(local, Clock.LocalTimeZone).ToString(CultureInfo.InvariantCulture);

    internal void CheckLastTimeOnStart()
    {
        currentDate = Now();
        var text = Prefs.GetString(StoredKey, Encode(currentDate));
        if (!long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code)
            || !LocalTimeCode.TryDecode(code, Clock.LocalTimeZone, out oldDate))
        {
            Log.Warning($"TimeBasedItem {itemIndex.ToString(CultureInfo.InvariantCulture)}: the stored claim time under {StoredKey} is not a valid time; it counts as no claim.");
            oldDate = currentDate;
        }
        if (oldDate != currentDate)
        {
            difference = currentDate - oldDate;
            available = difference.TotalSeconds >= timeBetweenOperations;
            SetFill(available ? 1 : 0);
        }
        UpdateEffect();
    }

    internal void UpdateIndicator()
    {
        currentDate = Now();
        if (!available)
        {
            difference = currentDate - oldDate;
            var fill = timeBetweenOperations > 0 ? (float)difference.TotalSeconds / timeBetweenOperations : 1f;
            SetFill(fill);
            // The sprite clamps the fill, so "full" is tested on the value it holds.
            var held = timeIndicator is not null ? timeIndicator.FillAmount : System.Math.Clamp(fill, 0f, 1f);
            if (held >= 1)
            {
                available = true;
                UpdateEffect();
            }
        }
        UpdateTimer();
    }

    internal void UpdateTimer()
    {
        if (timerLabel is not null && !available)
            timerLabel.Text = Helper.SecondsToTime(timeBetweenOperations - (float)difference.TotalSeconds);
    }

    internal void UpdateEffect()
    {
        if (availableEffect.IsAlive())
            availableEffect!.SetActive(available);
        if (timerLabel.IsAlive())
            timerLabel!.SceneObject.SetActive(!available);
        if (available && waitLabel.IsAlive())
            waitLabel!.SceneObject.SetActive(false);
    }

    /// <summary>Opens the reward dialog while available, else plays the deny sound and shows when it is ready (a button target).</summary>
    public void ShowUserDialog()
    {
        if (Controller is not { } controller)
        {
            Log.Warning("RewardedVideoController not found!");
            return;
        }
        if (available)
        {
            controller.ShowRewardDialog();
            controller.SetTimeBasedItem(this);
        }
        else
        {
            controller.PlaySound(controller.denySound);
            ShowWhenReady();
        }
    }

    /// <summary>
    /// The text of <see cref="waitLabel"/> now: the time left and the local time, rounded up to the
    /// minute, when the wait ends, e.g. "Ready in 42:13 (at 15:04)"; the date is added when that is
    /// not today, and the time is left out when none is in sight (ready, or over a week away).
    /// </summary>
    public string WhenReadyText()
    {
        var now = Now();
        var left = timeBetweenOperations - (now - oldDate).TotalSeconds;
        var text = "Ready in " + Helper.SecondsToTime((float)left);
        // A wait past a week comes from a clock set far back; the time left says enough.
        if (!(left > 0 && left <= 7 * 86400.0))
            return text;
        // Rounded up to the minute: at the time shown the reward is ready.
        var ready = oldDate.AddSeconds(timeBetweenOperations);
        var at = new DateTime((ready.Ticks + TimeSpan.TicksPerMinute - 1) / TimeSpan.TicksPerMinute * TimeSpan.TicksPerMinute);
        var format = at.Date == now.Date ? "HH:mm" : "HH:mm 'on' d MMM";
        return text + " (at " + at.ToString(format, CultureInfo.InvariantCulture) + ")";
    }

    void ShowWhenReady()
    {
        if (!waitLabel.IsAlive())
            return;
        waitLabel!.Text = WhenReadyText();
        waitLabel.SceneObject.SetActive(true);
        waitLabelUntil = Now().AddSeconds(System.Math.Clamp(waitLabelSeconds, 0, 3600));
    }

    /// <summary>The reward handler: the claim succeeded; the controller pays it, its time is stored and the wait starts again.</summary>
    public void OnVideoShown()
    {
        var controller = Controller;
        controller?.VideoReward();
        UpdateLastTime();
        available = false;
        UpdateEffect();
        AdsManager.OnRewardedVideoShown -= OnVideoShown;
        controller?.PlaySound(controller.successSound);
    }

    internal void UpdateLastTime()
    {
        Prefs.SetString(StoredKey, Encode(currentDate));
        oldDate = currentDate;
    }

    void SetFill(float fill)
    {
        if (timeIndicator is not null)
            timeIndicator.FillAmount = fill;
    }
}
