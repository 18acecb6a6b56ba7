using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.UI;
using Loft.Game.Ads;
using Loft.Game.Content.Ads;
using Loft.Game.Rewards;
using Loft.Platform.Ads;
using Microsoft.Extensions.Time.Testing;

namespace Loft.Game.Tests.Ads;

/// <summary>
/// A headless host (its own stored-settings file, its own game state), plus the
/// monetisation content over a simulated network with valid deployment settings. The network
/// counts its latencies on <see cref="Clock"/>, which every frame moves on by its own length; frames
/// wait for the network's worker between steps, so its events are on the main queue when a frame starts.
/// </summary>
sealed class AdsRig : IDisposable
{
    public const string Banner = "1111111111111111";
    public const string Interstitial = "2222222222222222";
    public const string Rewarded = "3333333333333333";
    public static readonly string Key = string.Concat(Enumerable.Repeat("kEy-_9", 15))[..AdMediationSdk.SdkKeyLength];

    readonly string folder;
    readonly bool ownsFolder;

    public AdsRig(string? folder = null)
    {
        ownsFolder = folder is null;
        this.folder = folder ?? Directory.CreateTempSubdirectory("loft-ads").FullName;
        Host = new HeadlessHost(new HostOptions { Seed = 1, SettingsPath = Path.Combine(this.folder, "settings.db") });
    }

    public HeadlessHost Host { get; }

    /// <summary>The network's clock: it moves only with <see cref="Frames"/>.</summary>
    public FakeTimeProvider Clock { get; } = new();
    public string Folder => folder;
    public AdsManager Ads { get; private set; } = null!;
    public AppLovinMediationManager Backend { get; private set; } = null!;
    public AdMediationSdk Network { get; private set; } = null!;
    public RewardedVideoController Controller { get; private set; } = null!;

    public static AdsConfig Config(AdNetworkSettings? network = null) => new()
    {
        SdkKey = Key,
        BannerAdUnitId = Banner,
        InterstitialAdUnitId = Interstitial,
        RewardedAdUnitId = Rewarded,
        Network = network ?? new AdNetworkSettings { RewardedVideoSeconds = 0.1f },
    };

    /// <summary>Builds the ad objects and the controller in a fresh scene (plus <paramref name="more"/>), without stepping; <paramref name="config"/> replaces the valid settings.</summary>
    public AdsRig Build(AdNetworkSettings? network = null, Action<AdsManager>? facade = null, bool controller = true, Action<Scene>? more = null,
        AdViewer viewer = AdViewer.WatchToEnd, bool useLogging = true, AdsConfig? config = null)
    {
        Host.Load(scene =>
        {
            Ads = MonetisationContent.BuildAds(config ?? Config(network), useLogging);
            facade?.Invoke(Ads);
            Backend = Ads.GetComponent<AppLovinMediationManager>()!;
            Network = Ads.GetComponent<AdMediationSdk>()!;
            Network.Viewer = viewer;
            Network.TimeProvider = Clock;
            if (controller)
                Controller = MonetisationContent.BuildRewardedVideo();
            more?.Invoke(scene);
        });
        return this;
    }

    /// <summary>Steps until the backend has registered and a rewarded ad is loaded (when rewarded videos are on).</summary>
    public AdsRig Start()
    {
        Assert.True(Until(() => AdsManager.IsInitialized && (!Ads.useRewardBasedVideo || Backend.IsRewardedAvailable())), "the ads did not start");
        // The network marks the ad ready before its event is handled on the main thread.
        Frames(1);
        return this;
    }

    public void Frames(int count, float dt = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
        {
            Assert.True(Network.WaitForIdle());
            Host.Step(1, dt);
            Clock.Advance(TimeSpan.FromSeconds(dt));
        }
        Assert.True(Network.WaitForIdle());
    }

    public bool Until(Func<bool> condition, int maxFrames = 600, float dt = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Frames(1, dt);
        }
        return condition();
    }

    /// <summary>Clicks the centre of a retained-UI element, as the player would.</summary>
    public void Click(UiElement element)
    {
        var r = element.ScreenRect;
        Host.Click(r.Center.X, Host.ScreenHeight - r.Center.Y);
        Assert.True(Network is null || Network.WaitForIdle());
    }

    public static UiButton ButtonIn(SceneObject root, string path) =>
        root.Transform.Find(path)?.SceneObject.GetComponent<UiButton>() ?? throw new InvalidOperationException($"no button {path}");

    public int Count(LogLevel level, string text) => Host.Logger.Count(level, text);

    public void Dispose()
    {
        Host.Dispose();
        if (ownsFolder)
            DeleteFolder(folder);
    }

    public static void DeleteFolder(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
