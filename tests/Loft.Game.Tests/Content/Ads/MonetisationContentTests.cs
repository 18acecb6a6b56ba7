/*
 * Checks the advertising content in two ways: the deployed settings are validated and used to
 * build the ads, and the remove-ads button is clicked to see advertising go off and stay off in
 * the next scene. Both tests run on an AdsRig, which supplies the host and the ad network. Network
 * answers arrive off the main thread, so tests wait for the network and step frames before looking
 * at results.
 */
using Loft.Engine.Core;
using Loft.Engine.UI;
using Loft.Game.Ads;
using Loft.Game.Content.Ads;
using Loft.Game.Tests.Ads;
using Loft.Platform.Ads;

namespace Loft.Game.Tests.Content.Ads;

public sealed class MonetisationContentTests : IDisposable
{
    readonly AdsRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void TheDeploymentFileHoldsValidSettingsAndItsKeyNeverReachesTheLog()
    {
        var deployed = AdsConfigReader.ReadDeployment();
        Assert.NotNull(deployed);
        Assert.True(AdMediationSdk.IsValidSdkKey(deployed.SdkKey));
        Assert.All(new[] { deployed.BannerAdUnitId, deployed.InterstitialAdUnitId, deployed.RewardedAdUnitId }, id => Assert.True(AdMediationSdk.IsValidAdUnitId(id)));
        // ToString is checked as well as the log, since formatting the settings into a message
        // would otherwise be an easy way for the key to get there.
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
        // Each round lets the network finish its work and then runs a frame to handle its events.
        // The limit of 20 turns an ad that does not load into a failed assertion instead of an
        // endless loop.
        for (var i = 0; i < 20 && !AdsManager.IsRewardedAvailable(); i++)
        {
            network.WaitForIdle();
            rig.Host.Step();
        }
        // The network marks an ad ready before its event is handled on the main thread.
        network.WaitForIdle();
        rig.Host.Step();
        Assert.True(AdsManager.IsRewardedAvailable());
        // Finding this line shows that logging was really on; without it, the missing key below
        // would prove nothing.
        Assert.True(rig.Host.Logger.Contains(LogLevel.Info, "Banner ad loaded! " + deployed.BannerAdUnitId));
        Assert.DoesNotContain(rig.Host.Logger.Lines, l => l.Message.Contains(deployed.SdkKey, StringComparison.Ordinal));
    }

    [Fact]
    public void TheRemoveAdsButtonSwitchesAdvertisingOffForGood()
    {
        UiButton button = null!;
        rig.Build(more: _ =>
        {
            var menu = new SceneObject("Menu");
            menu.AddComponent<Canvas>();
            button = MonetisationContent.AddRemoveAdsButton(menu, new System.Numerics.Vector2(20, 20));
        }).Start();
        // The banner has to be up before the click, or its absence afterwards would say nothing
        // about the button.
        Assert.True(rig.Until(() => rig.Network.IsBannerShowing(AdsRig.Banner)));
        Assert.False(MonetisationContent.AdvertisingOff);

        rig.Click(button);
        rig.Frames(1);
        Assert.True(MonetisationContent.AdvertisingOff);
        Assert.False(button.SceneObject.ActiveSelf);
        Assert.False(rig.Network.IsBannerShowing(AdsRig.Banner));

        // The next scene's button starts hidden, and the kept ads are reused.
        var ads = rig.Ads;
        UiButton again = null!;
        AdsManager reused = null!;
        // Loading a second scene while the ads manager survives means BuildAds has to hand back
        // the existing manager, not make a second one. The new button reads the stored choice and
        // hides itself without a click.
        rig.Host.Load(_ =>
        {
            reused = MonetisationContent.BuildAds();
            var menu = new SceneObject("Menu");
            menu.AddComponent<Canvas>();
            again = MonetisationContent.AddRemoveAdsButton(menu, new System.Numerics.Vector2(20, 20));
        });
        Assert.False(again.SceneObject.ActiveSelf);
        Assert.Same(ads, reused);
        Assert.True(ads.IsAlive());
    }
}
