using Nightpark.Engine.Content;

namespace Nightpark.Engine.App;

/// <summary>
/// Publishing settings from content/settings.json: ad unit identifiers, the store link, and
/// whether ads are shown at all. A missing file gives empty values; a malformed one is an error.
/// </summary>
public sealed class GameSettings
{
    public const string ResourcePath = "settings";

    public string RewardedAdUnit { get; init; } = "";
    public string InterstitialAdUnit { get; init; } = "";
    /// <summary>The ad network's published test interstitial, for the ad test button.</summary>
    public string TestInterstitialAdUnit { get; init; } = "";
    public string StoreLink { get; init; } = "";
    public bool AdsEnabled { get; init; } = true;

    /// <summary>The settings of a content folder (through its loader, read once).</summary>
    public static GameSettings Of(Resources resources) => resources.Load<GameSettings>(ResourcePath) ?? new GameSettings();

    internal static GameSettings Read(ContentFile f)
    {
        using var doc = f.ReadJson();
        var r = ContentJson.RootObject(f.Name, doc, "the settings file");
        ContentJson.OnlyKeys(f.Name, "", r, "settings", "adUnitRewarded", "adUnitInterstitial", "adUnitTestInterstitial", "storeLink", "adsEnabled");
        string Str(string key) => r.TryGetProperty(key, out var v) ? ContentJson.ReadString(f.Name, key, v) : "";
        return new GameSettings
        {
            RewardedAdUnit = Str("adUnitRewarded"),
            InterstitialAdUnit = Str("adUnitInterstitial"),
            TestInterstitialAdUnit = Str("adUnitTestInterstitial"),
            StoreLink = Str("storeLink"),
            AdsEnabled = !r.TryGetProperty("adsEnabled", out var a) || ContentJson.ReadBool(f.Name, "adsEnabled", a),
        };
    }
}
