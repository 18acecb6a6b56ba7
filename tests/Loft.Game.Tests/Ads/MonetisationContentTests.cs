/*
 * Checks the advertising content from the settings file through to the scene. AdsConfigReader
 * turns JSON into a config or a logged fault, MonetisationContent builds the ads from that config,
 * and the tests judge the outcome by the rig's log and by what the ad network shows. The log
 * matters as much as the values, since the SDK key must not turn up in it whether the settings are
 * good or faulty. Network events are handled on the main thread, so a test has to step the host
 * after the network has done its work.
 */
using Loft.Engine.Core;
using Loft.Engine.UI;
using Loft.Game.Ads;
using Loft.Game.Content.Ads;
using Loft.Platform.Ads;

namespace Loft.Game.Tests.Ads;

[Collection(GameCollection.Name)]
public sealed class MonetisationContentTests : IDisposable
{
    /// <summary>
    /// A const, because the attribute arguments below are concatenated from it. At 18 characters it
    /// also fails the 86-character check, which gives the third case its warning.
    /// </summary>
    const string Secret = "SECRETSECRETSECRET";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's log
    /// lines or scene.
    /// </summary>
    readonly AdsRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void TheDeploymentFileHoldsValidSettingsAndItsKeyNeverReachesTheLog()
    {
        var deployed = AdsConfigReader.ReadDeployment();
        Assert.NotNull(deployed);
        Assert.True(AdMediationSdk.IsValidSdkKey(deployed.SdkKey));
        Assert.All(new[] { deployed.BannerAdUnitId, deployed.InterstitialAdUnitId, deployed.RewardedAdUnitId }, id => Assert.True(AdMediationSdk.IsValidAdUnitId(id)));
        Assert.DoesNotContain(deployed.SdkKey, deployed.ToString(), StringComparison.Ordinal);

        // The deployment's ids and key over a network that answers at once, with every log line on.
        rig.Host.Load(_ => MonetisationContent.Build(new AdsConfig
        {
            SdkKey = deployed.SdkKey,
            BannerAdUnitId = deployed.BannerAdUnitId,
            InterstitialAdUnitId = deployed.InterstitialAdUnitId,
            RewardedAdUnitId = deployed.RewardedAdUnitId,
        }, useLogging: true));
        var network = AdsManager.Instance!.GetComponent<AdMediationSdk>()!;
        // Loading takes several rounds of network work and main-thread handling, so the two
        // alternate. The cap of 20 turns an ad that never loads into a failed assert instead of a
        // hang.
        for (var i = 0; i < 20 && !AdsManager.IsRewardedAvailable(); i++)
        {
            network.WaitForIdle();
            rig.Host.Step();
        }
        // The network marks an ad ready before its event is handled on the main thread.
        network.WaitForIdle();
        rig.Host.Step();
        Assert.True(AdsManager.IsRewardedAvailable());
        Assert.True(rig.Host.Logger.Contains(LogLevel.Info, "Banner ad loaded! " + deployed.BannerAdUnitId));
        // Checked last, so the search covers the lines written while building, initialising and
        // loading.
        Assert.DoesNotContain(rig.Host.Logger.Lines, l => l.Message.Contains(deployed.SdkKey, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{ \"sdkKey\": \"" + Secret + "\" oops }", LogLevel.Error, "is not valid JSON (line 1)")]
    [InlineData("[1, 2]", LogLevel.Error, "is not a JSON object")]
    [InlineData("{ \"sdkKey\": \"" + Secret + "\" }", LogLevel.Warning, "sdkKey is missing or is not 86 characters")]
    [InlineData("{ \"sdkKey\": 86 }", LogLevel.Warning, "sdkKey is not a text")]
    [InlineData("{ \"adUnits\": { \"banner\": \"ABC\" } }", LogLevel.Warning, "adUnits.banner \"ABC\" is not 16 lowercase hexadecimal digits")]
    [InlineData("{ \"network\": { \"fillRate\": 2 } }", LogLevel.Warning, "network.fillRate 2 is outside 0 to 1; using 1")]
    [InlineData("{ \"network\": { \"loadFailureCodes\": [204, \"x\"] } }", LogLevel.Warning, "network.loadFailureCodes is not a list of whole numbers")]
    public void FaultsInTheFileAreReportedWithoutTheKey(string json, LogLevel level, string text)
    {
        var config = AdsConfigReader.Parse(json, "ads.json");
        // An Error means the text could not be used at all and Parse gives null. A Warning
        // concerns one setting, and a config still comes back.
        Assert.Equal(level == LogLevel.Error, config is null);
        // The separator depends on what is at fault. A text starting with "is" speaks of the whole
        // file, as in "ads.json is not a JSON object", while one that names a setting follows a
        // colon, as in "ads.json: sdkKey is not a text". The count of 1 also rules out a fault
        // reported twice.
        Assert.Equal(1, rig.Count(level, "Ads configuration ads.json" + (text.StartsWith("is", StringComparison.Ordinal) ? " " : ": ") + text));
        Assert.DoesNotContain(rig.Host.Logger.Lines, l => l.Message.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void TheNetworkSettingsAndAMissingFileAreRead()
    {
        var config = AdsConfigReader.Parse("{ \"interstitialIntervalSeconds\": 30, \"network\": { \"fillRate\": 0.25, \"loadFailureCodes\": [500], \"rewardedVideoSeconds\": 3 } }", "ads.json")!;
        Assert.Equal(30, config.InterstitialIntervalSeconds);
        Assert.Equal((0.25, 500, 3f), (config.Network.FillRate, config.Network.LoadFailureCodes.Single(), config.Network.RewardedVideoSeconds));

        Assert.Null(AdsConfigReader.Read(Path.Combine(rig.Folder, "none.json")));
        Assert.True(rig.Host.Logger.Contains(LogLevel.Error, "none.json could not be read"));
    }

    [Fact]
    public void TheRemoveAdsButtonSwitchesAdvertisingOffForGood()
    {
        // Assigned inside the build callback, so it may only be used once the scene has been
        // built.
        UiButton button = null!;
        rig.Build(more: _ =>
        {
            var menu = new SceneObject("Menu");
            menu.AddComponent<Canvas>();
            button = MonetisationContent.AddRemoveAdsButton(menu, new System.Numerics.Vector2(20, 20));
        }).Start();
        // The banner has to be up first, otherwise the later check that it is gone would pass
        // without proving anything.
        Assert.True(rig.Until(() => rig.Network.IsBannerShowing(AdsRig.Banner)));
        Assert.False(MonetisationContent.AdvertisingOff);

        rig.Click(button);
        // One frame after the click is enough for the button to hide itself and the banner to go.
        rig.Frames(1);
        Assert.True(MonetisationContent.AdvertisingOff);
        Assert.False(button.SceneObject.ActiveSelf);
        Assert.False(rig.Network.IsBannerShowing(AdsRig.Banner));

        // The next scene's button starts hidden, and the kept ads are reused.
        var ads = rig.Ads;
        UiButton again = null!;
        AdsManager reused = null!;
        rig.Host.Load(_ =>
        {
            reused = MonetisationContent.BuildAds();
            var menu = new SceneObject("Menu");
            menu.AddComponent<Canvas>();
            again = MonetisationContent.AddRemoveAdsButton(menu, new System.Numerics.Vector2(20, 20));
        });
        Assert.False(again.SceneObject.ActiveSelf);
        Assert.Same(ads, reused);
        // Being the same reference is not enough: a destroyed object could still be referenced, so
        // this shows that the manager outlived the scene change.
        Assert.True(ads.IsAlive());
    }
}
