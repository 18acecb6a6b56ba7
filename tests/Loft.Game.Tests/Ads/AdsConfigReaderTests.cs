using Loft.Engine.Core;
using Loft.Game.Ads;

namespace Loft.Game.Tests.Ads;

[Collection(GameCollection.Name)]
public sealed class AdsConfigReaderTests : IDisposable
{
    const string Secret = "SECRETSECRETSECRET";

    readonly AdsRig rig = new();

    public void Dispose() => rig.Dispose();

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
        Assert.Equal(level == LogLevel.Error, config is null);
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
}
