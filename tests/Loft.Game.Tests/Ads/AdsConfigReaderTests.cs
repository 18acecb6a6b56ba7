/*
 * Tests how the ads configuration is parsed and which faults it reports, above all that the SDK
 * key never shows up in a message. Faulty JSON goes to AdsConfigReader, and the rig's logger is
 * then searched for the expected text and for the key. One test goes on to run the ads on the
 * parsed configuration and searches the texts on screen as well.
 */
using Loft.Engine.Core;
using Loft.Engine.UI;
using Loft.Game.Ads;
using Loft.Platform.Ads;

namespace Loft.Game.Tests.Ads;

public sealed class AdsConfigReaderTests : IDisposable
{
    /// <summary>
    /// At 18 characters it is too short for a valid key, so it also triggers the length warning,
    /// which must not quote it.
    /// </summary>
    const string Secret = "SECRETSECRETSECRET";

    readonly AdsRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData("{ \"sdkKey\": \"" + Secret + "\" oops }", LogLevel.Error, "is not valid JSON (line 1)")]
    [InlineData("[1, 2]", LogLevel.Error, "is not a JSON object")]
    [InlineData("{ \"sdkKey\": \"" + Secret + "\" }", LogLevel.Warning, "sdkKey is missing or is not 86 characters")]
    [InlineData("{ \"sdkKey\": 86 }", LogLevel.Warning, "sdkKey is not a text")]
    [InlineData("{ \"adUnits\": { \"banner\": \"ABC\" } }", LogLevel.Warning, "adUnits.banner is not 16 lowercase hexadecimal digits")]
    [InlineData("{ \"network\": { \"fillRate\": 2 } }", LogLevel.Warning, "network.fillRate 2 is outside 0 to 1; using 1")]
    [InlineData("{ \"network\": { \"loadFailureCodes\": [204, \"x\"] } }", LogLevel.Warning, "network.loadFailureCodes is not a list of whole numbers")]
    public void FaultsInTheFileAreReportedWithoutTheKey(string json, LogLevel level, string text)
    {
        var config = AdsConfigReader.Parse(json, "ads.json");
        // An error means the file is unusable and gives null; a warning concerns one field, and
        // the configuration is still returned.
        Assert.Equal(level == LogLevel.Error, config is null);
        // Faults of the whole file read on from its name ("ads.json is not…"), while field faults
        // follow a colon ("ads.json: sdkKey…"). The count of 1 also rules out repeated reports.
        Assert.Equal(1, rig.Count(level, "Ads configuration ads.json" + (text.StartsWith("is", StringComparison.Ordinal) ? " " : ": ") + text));
        Assert.DoesNotContain(rig.Host.Logger.Lines, l => l.Message.Contains(Secret, StringComparison.Ordinal));
    }

    // Where the key may land: every text and number field, as a text, and (all digits) as a number.
    public static TheoryData<string> KeyPlaces => new()
    {
        "sdkKey", "adUnits.banner", "adUnits.interstitial", "adUnits.rewarded", "interstitialIntervalSeconds",
        "network.fillRate", "network.rewardLabel", "network.loadFailureCodes", "network.seed", "network.rewardAmount as digits", "a field of its own",
    };

    [Theory]
    [MemberData(nameof(KeyPlaces))]
    public void TheKeyInAnyFieldNeverReachesTheLogOrTheScreen(string place)
    {
        var key = AdsRig.Key;
        // An unquoted JSON number can hold only digits, so that case uses a run of sevens as long
        // as a key.
        var digits = new string('7', AdMediationSdk.SdkKeyLength);
        // Starts from usable values, so that the one field replaced below is the odd one out. The
        // short video lets the rewarded ad get far within the frames given.
        var fields = new Dictionary<string, string>
        {
            ["sdkKey"] = $"\"{key}\"",
            ["adUnits.banner"] = $"\"{AdsRig.Banner}\"",
            ["adUnits.interstitial"] = $"\"{AdsRig.Interstitial}\"",
            ["adUnits.rewarded"] = $"\"{AdsRig.Rewarded}\"",
            ["interstitialIntervalSeconds"] = "0",
            ["network.rewardedVideoSeconds"] = "0.1",
        };
        var secret = place.EndsWith("as digits", StringComparison.Ordinal) ? digits : key;
        // The words after the space only pick the case: "network.rewardAmount as digits" sets
        // network.rewardAmount. For sdkKey nothing is replaced, as the key is already in its
        // proper place.
        if (place.EndsWith("as digits", StringComparison.Ordinal))
            fields[place.Split(' ')[0]] = digits;
        else if (place == "network.loadFailureCodes")
            fields[place] = $"[\"{key}\"]";
        else if (place != "sdkKey")
            fields[place] = $"\"{key}\"";
        // Turns dotted names into nested objects: network.fillRate and
        // network.rewardedVideoSeconds become one "network" object holding both. Names without a
        // dot fall into the group "" and are written at the top level.
        var groups = fields.GroupBy(f => f.Key.Contains('.') ? f.Key[..f.Key.IndexOf('.')] : "")
            .SelectMany(g => g.Key.Length == 0
                ? g.Select(f => $"\"{f.Key}\": {f.Value}")
                : [$"\"{g.Key}\": {{ {string.Join(", ", g.Select(f => $"\"{f.Key[(g.Key.Length + 1)..]}\": {f.Value}"))} }}"]);
        var json = "{ " + string.Join(", ", groups) + " }";

        var config = AdsConfigReader.Parse(json, "ads.json")!;
        Assert.NotNull(config);
        // The configuration's own text form must hide the key too, since it could end up in a log.
        Assert.DoesNotContain(secret, config.ToString());

        // Then the ads run on it: banner, an interstitial and a rewarded video, each as far as it gets.
        rig.Build(config: config).Frames(60);
        AdsManager.ShowInterstitial(instantShow: true);
        rig.Frames(30);
        AdsManager.ShowRewarded();
        rig.Frames(30);
        // Searched only after the ads have run, so messages from loading and showing them are
        // covered as well as those from parsing.
        Assert.DoesNotContain(rig.Host.Logger.Lines, l => l.Message.Contains(secret, StringComparison.Ordinal));
        // Object names count too, as a name built from a setting would carry the key with it.
        var texts = rig.Host.Registry<UiElement>().SelectMany(e => new[] { (e as UiLabel)?.Text, (e as UiButton)?.Text, e.SceneObject.Name });
        Assert.DoesNotContain(texts, t => t is not null && t.Contains(secret, StringComparison.Ordinal));
        // The field is still named, with what is wrong with it.
        if (place is not ("sdkKey" or "a field of its own"))
            Assert.Contains(rig.Host.Logger.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("ads.json: " + place.Split(' ')[0] + " ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheNetworkSettingsAndAMissingFileAreRead()
    {
        var config = AdsConfigReader.Parse("{ \"interstitialIntervalSeconds\": 30, \"network\": { \"fillRate\": 0.25, \"loadFailureCodes\": [500], \"rewardedVideoSeconds\": 3 } }", "ads.json")!;
        Assert.Equal(30, config.InterstitialIntervalSeconds);
        Assert.Equal((0.25, 500, 3f), (config.Network.FillRate, config.Network.LoadFailureCodes.Single(), config.Network.RewardedVideoSeconds));

        // A file that cannot be read gives null and an error in the log, not an exception.
        Assert.Null(AdsConfigReader.Read(Path.Combine(rig.Folder, "none.json")));
        Assert.True(rig.Host.Logger.Contains(LogLevel.Error, "none.json could not be read"));
    }
}
