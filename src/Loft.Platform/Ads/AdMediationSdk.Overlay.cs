/*
 * Draws the ads as retained UI on the SDK object's children. For a full-screen ad, Show calls
 * OpenOverlay, Update then calls RefreshOverlay while the ad stays up, and CloseAd calls
 * HideOverlay; one overlay is built on demand and reused. A banner gets its objects in
 * CreateBanner, and SyncBanner carries its flags and colour over to them. The worker thread only
 * sets flags under the shared gate, so a finished load becomes visible when Update next syncs on
 * the main thread.
 */
using System.Globalization;
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.Rendering;
using Loft.Engine.Text;
using Loft.Engine.UI;

namespace Loft.Platform.Ads;

// The ads on screen: retained-UI objects under the SDK's own object, so they lay out (and take
// clicks) headless exactly as in the window.
public sealed partial class AdMediationSdk
{
    /// <summary>Canvas order of full-screen ads: above every game canvas.</summary>
    public const int OverlaySortingOrder = 10_000;

    /// <summary>Canvas order of banners: above game canvases, below full-screen ads.</summary>
    public const int BannerSortingOrder = 9_000;

    public const string OverlayName = "Ad Overlay";
    public const string BannerNamePrefix = "Ad Banner ";

    static readonly Vector2 BannerSize = new(320, 50);

    /// <summary>
    /// BuildOverlay sets the overlay's labels and buttons along with the root, so the code below
    /// treats them as non-null whenever the overlay is alive.
    /// </summary>
    [NonSerialized] SceneObject? overlay;
    [NonSerialized] UiLabel? overlayTitle, overlayBody, overlayCountdown;
    [NonSerialized] UiButton? closeButton, learnMoreButton;

    /// <summary>The full-screen overlay (made at the first show), or null.</summary>
    public SceneObject? Overlay => overlay;

    /// <summary>The overlay's close button ("Skip" while a rewarded video still runs).</summary>
    public UiButton? CloseButton => closeButton;

    public UiButton? LearnMoreButton => learnMoreButton;

    public UiLabel? CountdownLabel => overlayCountdown;

    /// <summary>The object of a created banner (its canvas, the strip and the ad), or null.</summary>
    public SceneObject? BannerObject(string adUnitId)
    {
        // CompleteLoad looks in the same map from the worker thread, hence the lock. The result is
        // also null for an entry whose objects are not built yet.
        lock (gate)
            return banners.TryGetValue(adUnitId, out var b) ? b.Ui : null;
    }

    void OpenOverlay(ShowingAd ad)
    {
        // A null or destroyed overlay is built anew, which also replaces the label and button
        // fields that would point at destroyed objects.
        if (!overlay.IsAlive())
            overlay = BuildOverlay();
        var rewarded = ad.Format == AdFormat.Rewarded;
        overlayTitle!.Text = rewarded ? "Rewarded video" : "Advertisement";
        overlayBody!.Text = (rewarded ? "Test video ad" : "Test interstitial ad") + " · ad unit " + Shown(ad.AdUnitId);
        overlay!.SetActive(true);
        // The reused overlay still holds the previous ad's countdown and button caption, so they
        // are set now and not left to the next Update.
        RefreshOverlay(ad);
    }

    void RefreshOverlay(ShowingAd ad)
    {
        if (!overlay.IsAlive())
            return;
        // An interstitial has nothing to wait for: it can be closed from the start and shows no
        // countdown.
        if (ad.Format != AdFormat.Rewarded)
        {
            overlayCountdown!.Text = "";
            closeButton!.Text = "Close";
            return;
        }
        // Update sets this flag before it refreshes, so the text changes in the same frame the
        // reward is granted.
        if (ad.Rewarded)
        {
            overlayCountdown!.Text = ad.RewardText ?? $"Reward granted: {Network.RewardAmount.ToString(CultureInfo.InvariantCulture)} {Network.RewardLabel}";
            closeButton!.Text = "Close";
        }
        else
        {
            // Rounds up so that a running video does not read 0 s: with a duration of 5 and 3.2
            // elapsed, 1.8 remain and 2 is shown. The inner Max stops the count at zero.
            var left = (int)MathF.Ceiling(MathF.Max(0, ad.Duration - ad.Elapsed));
            overlayCountdown!.Text = $"Reward in {left.ToString(CultureInfo.InvariantCulture)} s";
            closeButton!.Text = "Skip (no reward)";
        }
    }

    void HideOverlay()
    {
        // The object is only deactivated, so the next ad can reuse it; the pattern passes over
        // both null and destroyed.
        if (overlay is { IsDestroyed: false } o)
            o.SetActive(false);
    }

    SceneObject BuildOverlay()
    {
        var root = SceneObject.CreateChild(OverlayName);
        // Stays inactive while its parts are added; OpenOverlay activates it once the texts are
        // set.
        root.SetActive(false);
        root.AddComponent<Canvas>(c =>
        {
            c.SortingOrder = OverlaySortingOrder;
            // Nothing behind a full-screen ad takes input; only its own buttons close it.
            c.CapturesInput = true;
            c.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            c.MatchWidthOrHeight = 0.5f;
        });
        var backdrop = root.CreateChild("Backdrop");
        backdrop.AddComponent<UiPanel>(p =>
        {
            p.Anchor = Anchor.Stretch;
            p.Size = Vector2.Zero;
            p.Color = new Color(0.03f, 0.03f, 0.05f, 0.97f);
        });
        overlayTitle = Label(backdrop, "Title", Anchor.Top, new Vector2(0, 70), new Vector2(900, 60), TypeScale.Title);
        overlayBody = Label(backdrop, "Body", Anchor.Center, new Vector2(0, -30), new Vector2(900, 60), TypeScale.Body);
        overlayCountdown = Label(backdrop, "Countdown", Anchor.Center, new Vector2(0, 50), new Vector2(700, 50), TypeScale.Heading);
        overlayCountdown.Color = new Color(1f, 0.85f, 0.3f);
        // Digits of equal width keep the centred line from shifting as the seconds count down.
        overlayCountdown.TabularFigures = true;
        closeButton = Button(backdrop, "Close", Anchor.TopRight, new Vector2(-30, 30), new Vector2(240, 56), "Close");
        // The lambda drops CloseAd's bool result, since a listener returns nothing.
        closeButton.OnClick.AddListener(() => CloseAd());
        learnMoreButton = Button(backdrop, "Learn more", Anchor.Bottom, new Vector2(0, -90), new Vector2(260, 60), "Learn more");
        // A click only raises the clicked event; the ad stays open and its countdown goes on.
        learnMoreButton.OnClick.AddListener(ClickAd);
        return root;
    }

    (SceneObject Root, UiPanel Strip) BuildBanner(string adUnitId, BannerPosition position)
    {
        // Invalid ids share one placeholder name, so banners are told apart by their key in the
        // map, not by object name.
        var root = SceneObject.CreateChild(BannerNamePrefix + Shown(adUnitId));
        root.SetActive(false);
        root.AddComponent<Canvas>(c =>
        {
            c.SortingOrder = BannerSortingOrder;
            c.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            c.MatchWidthOrHeight = 0.5f;
        });
        // Row runs from 0 at the top to 1 at the bottom, column from 0 at the left to 1 at the
        // right. TopRight gives (0, 1); a position not listed falls to bottom centre.
        var (row, column) = position switch
        {
            BannerPosition.TopLeft => (0f, 0f),
            BannerPosition.TopCenter => (0f, 0.5f),
            BannerPosition.TopRight => (0f, 1f),
            BannerPosition.Centered => (0.5f, 0.5f),
            BannerPosition.BottomLeft => (1f, 0f),
            BannerPosition.BottomRight => (1f, 1f),
            _ => (1f, 0.5f),
        };
        // The background colour fills a full-width strip behind the ad itself.
        var strip = root.CreateChild("Strip");
        var stripPanel = strip.AddComponent<UiPanel>(p =>
        {
            p.AnchorMin = new Vector2(0, row);
            p.AnchorMax = new Vector2(1, row);
            // The pivot matches the anchored row, so the strip lies inside the screen edge: with
            // row 1 its bottom edge meets the bottom of the screen.
            p.Pivot = new Vector2(0.5f, row);
            p.Size = new Vector2(0, BannerSize.Y);
        });
        var ad = strip.CreateChild("Ad");
        ad.AddComponent<UiPanel>(p =>
        {
            // Using one point for anchors and pivot aligns the ad within the strip: column 1 puts
            // its right edge on the strip's right edge.
            p.AnchorMin = p.AnchorMax = p.Pivot = new Vector2(column, 0.5f);
            p.Size = BannerSize;
            p.Color = new Color(0.98f, 0.82f, 0.25f, 1f);
            p.BorderColor = new Color(0.45f, 0.3f, 0.05f, 1f);
        });
        var label = Label(ad, "Text", Anchor.Stretch, Vector2.Zero, Vector2.Zero, TypeScale.Small);
        label.Text = "Test banner ad";
        label.Color = new Color(0.15f, 0.1f, 0.02f);
        return (root, stripPanel);
    }

    void SyncBanner(BannerState banner)
    {
        bool on;
        Color background;
        // Both flags and the colour are copied in one locked step, because the worker may set
        // Loaded meanwhile; the UI is then changed outside the lock.
        lock (gate)
        {
            on = banner.Loaded && banner.Visible;
            background = banner.Background;
        }
        if (banner.Ui is not { IsDestroyed: false } ui)
            return;
        if (banner.Strip is not null)
            banner.Strip.Color = background;
        ui.SetActive(on);
    }

    /// <summary>
    /// Leaves the text unset; the caller or RefreshOverlay fills it in.
    /// </summary>
    static UiLabel Label(SceneObject parent, string name, Anchor anchor, Vector2 position, Vector2 size, int fontSize) =>
        parent.CreateChild(name).AddComponent<UiLabel>(l =>
        {
            l.Anchor = anchor;
            l.Position = position;
            l.Size = size;
            l.FontSize = fontSize;
            l.Alignment = TextAnchor.MiddleCenter;
        });

    static UiButton Button(SceneObject parent, string name, Anchor anchor, Vector2 position, Vector2 size, string text) =>
        parent.CreateChild(name).AddComponent<UiButton>(b =>
        {
            b.Anchor = anchor;
            b.Position = position;
            b.Size = size;
            b.Text = text;
            b.FontSize = TypeScale.Body;
        });
}
