using System.Globalization;
using System.Text.Json;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Platform.Ads;

namespace Loft.Game.Ads;

/// <summary>
/// Reads the advertising settings from a JSON file (assets/ads.json in a deployment):
/// <code>
/// {
///   "sdkKey": "86 characters of letters, digits, '-' and '_'",
///   "adUnits": { "banner": "16 hex digits", "interstitial": "...", "rewarded": "..." },
///   "interstitialIntervalSeconds": 60,
///   "network": { "fillRate": 0.9, "loadFailureRate": 0.05, "loadFailureCodes": [408, 500],
///                "displayFailureRate": 0.02, "displayFailureCode": 1004, "loadLatencySeconds": 0.6,
///                "initLatencySeconds": 0.3, "rewardedVideoSeconds": 10, "rewardLabel": "coins",
///                "rewardAmount": 1, "bannerRefreshSeconds": 30, "seed": 0 }
/// }
/// </code>
/// Values in the wrong format are reported with a warning that names the field and what is wrong
/// with it, and kept, so the network refuses them as it would in the field; a missing or unreadable
/// file is one error line and gives null. The SDK key may have been pasted into any field, so a
/// message quotes a value only when it cannot be the key (a short number); texts never. The reward
/// label, which is shown on screen, is kept to <see cref="MaxRewardLabelLength"/> characters and may
/// not be the key; otherwise the default label stays.
/// </summary>
public static class AdsConfigReader
{
    public const string DefaultFileName = "ads.json";

    /// <summary>The longest reward label shown ("Reward granted: 1 coins").</summary>
    public const int MaxRewardLabelLength = 24;

    // A number written with fewer characters than the key cannot be the key.
    const int MaxQuotedNumberLength = 24;

    static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The deployment's file: <see cref="DefaultFileName"/> in the running host's assets folder.</summary>
    public static AdsConfig? ReadDeployment()
    {
        var root = GameHost.Current?.Resources.AssetsRoot;
        if (root is null)
        {
            Log.Error($"Ads configuration: there is no assets folder, so {DefaultFileName} was not found; ads cannot load.");
            return null;
        }
        return Read(Path.Combine(root, DefaultFileName));
    }

    public static AdsConfig? Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Ads configuration {path} could not be read ({e.GetType().Name}); ads cannot load.");
            return null;
        }
        return Parse(text, path);
    }

    /// <summary>Parses the text of a configuration file; <paramref name="source"/> names it in log lines.</summary>
    public static AdsConfig? Parse(string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"Ads configuration {source} is not a JSON object; ads cannot load.");
                return null;
            }
            return Build(doc.RootElement, source);
        }
        catch (JsonException e)
        {
            // The parser's message may quote the text around the fault, which can be the key: give the place only.
            Log.Error($"Ads configuration {source} is not valid JSON (line {((e.LineNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture)}); ads cannot load.");
            return null;
        }
    }

    static AdsConfig Build(JsonElement root, string source)
    {
        var key = Text(root, "sdkKey", source);
        if (!AdMediationSdk.IsValidSdkKey(key))
            Log.Warning($"Ads configuration {source}: sdkKey is missing or is not {AdMediationSdk.SdkKeyLength} characters of letters, digits, '-' and '_'.");
        var units = root.TryGetProperty("adUnits", out var u) && u.ValueKind == JsonValueKind.Object ? u : default;
        string Unit(string name)
        {
            var id = units.ValueKind == JsonValueKind.Object ? Text(units, name, source) : "";
            if (!AdMediationSdk.IsValidAdUnitId(id))
                Log.Warning($"Ads configuration {source}: adUnits.{name} is not {AdMediationSdk.AdUnitIdLength} lowercase hexadecimal digits.");
            return id;
        }
        var network = new AdNetworkSettings();
        if (root.TryGetProperty("network", out var n) && n.ValueKind == JsonValueKind.Object)
            ReadNetwork(n, network, key, source);
        return new AdsConfig
        {
            SdkKey = key,
            BannerAdUnitId = Unit("banner"),
            InterstitialAdUnitId = Unit("interstitial"),
            RewardedAdUnitId = Unit("rewarded"),
            InterstitialIntervalSeconds = (float)Number(root, "interstitialIntervalSeconds", 60, 0, double.MaxValue, source),
            Network = network,
        };
    }

    static void ReadNetwork(JsonElement n, AdNetworkSettings s, string key, string source)
    {
        s.FillRate = Number(n, "fillRate", s.FillRate, 0, 1, source, "network.");
        s.LoadFailureRate = Number(n, "loadFailureRate", s.LoadFailureRate, 0, 1, source, "network.");
        s.DisplayFailureRate = Number(n, "displayFailureRate", s.DisplayFailureRate, 0, 1, source, "network.");
        s.DisplayFailureCode = (int)Number(n, "displayFailureCode", s.DisplayFailureCode, int.MinValue, int.MaxValue, source, "network.");
        s.LoadLatencySeconds = Number(n, "loadLatencySeconds", s.LoadLatencySeconds, 0, 600, source, "network.");
        s.InitLatencySeconds = Number(n, "initLatencySeconds", s.InitLatencySeconds, 0, 600, source, "network.");
        s.RewardedVideoSeconds = (float)Number(n, "rewardedVideoSeconds", s.RewardedVideoSeconds, 0, 600, source, "network.");
        s.RewardAmount = (int)Number(n, "rewardAmount", s.RewardAmount, 0, int.MaxValue, source, "network.");
        s.BannerRefreshSeconds = Number(n, "bannerRefreshSeconds", s.BannerRefreshSeconds, 0, 86400, source, "network.");
        s.Seed = (int)Number(n, "seed", s.Seed, int.MinValue, int.MaxValue, source, "network.");
        if (n.TryGetProperty("rewardLabel", out var label))
            s.RewardLabel = RewardLabel(label, s.RewardLabel, key, source);
        if (n.TryGetProperty("loadFailureCodes", out var codes))
        {
            if (codes.ValueKind == JsonValueKind.Array && codes.EnumerateArray().All(c => c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out _)))
                s.LoadFailureCodes = codes.EnumerateArray().Select(c => c.GetInt32()).ToArray();
            else
                Log.Warning($"Ads configuration {source}: network.loadFailureCodes is not a list of whole numbers; kept the default.");
        }
    }

    /// <summary>The reward label if it is a short text that is not the key; else the default, with a warning that does not quote it.</summary>
    static string RewardLabel(JsonElement label, string fallback, string key, string source)
    {
        var text = label.ValueKind == JsonValueKind.String ? label.GetString() ?? "" : null;
        var wrong = text switch
        {
            null => "is not a text",
            { Length: 0 } => "is empty",
            { Length: > MaxRewardLabelLength } => $"is longer than {MaxRewardLabelLength.ToString(CultureInfo.InvariantCulture)} characters",
            _ when text == key || AdMediationSdk.IsValidSdkKey(text) => "looks like an SDK key",
            _ => null,
        };
        if (wrong is null)
            return text!;
        Log.Warning($"Ads configuration {source}: network.rewardLabel {wrong}; kept '{fallback}'.");
        return fallback;
    }

    static string Text(JsonElement obj, string name, string source)
    {
        if (!obj.TryGetProperty(name, out var v))
            return "";
        if (v.ValueKind == JsonValueKind.String)
            return v.GetString() ?? "";
        Log.Warning($"Ads configuration {source}: {name} is not a text.");
        return "";
    }

    static double Number(JsonElement obj, string name, double fallback, double min, double max, string source, string prefix = "")
    {
        if (!obj.TryGetProperty(name, out var v))
            return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
        {
            Log.Warning($"Ads configuration {source}: {prefix}{name} is not a number; kept {fallback.ToString(CultureInfo.InvariantCulture)}.");
            return fallback;
        }
        if (d < min || d > max)
        {
            var clamped = System.Math.Clamp(d, min, max);
            var shown = v.GetRawText().Length <= MaxQuotedNumberLength ? " " + d.ToString(CultureInfo.InvariantCulture) : "";
            Log.Warning($"Ads configuration {source}: {prefix}{name}{shown} is outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; using {clamped.ToString(CultureInfo.InvariantCulture)}.");
            return clamped;
        }
        return d;
    }
}
