using Nightpark.Engine.Content;

namespace Nightpark.Game;

/// <summary>
/// The game's publishing settings from content/settings.json: ad unit identifiers, the store link
/// (the store's own scheme) and the same page on the web, and whether ads are shown at all. A
/// missing file gives empty values; a malformed one is an error.
/// </summary>
public sealed class GameSettings : IContentKind<GameSettings>
{
    public const string ResourcePath = "settings";

    public static string Extension => ".json";

    public string RewardedAdUnit { get; init; } = "";
    public string InterstitialAdUnit { get; init; } = "";
    /// <summary>The ad network's published test interstitial, for the ad test button.</summary>
    public string TestInterstitialAdUnit { get; init; } = "";
    public string StoreLink { get; init; } = "";
    /// <summary>The game's store page as an https: link, for systems where the store's scheme opens nothing.</summary>
    public string StorePageLink { get; init; } = "";
    public bool AdsEnabled { get; init; } = true;

    /// <summary>The settings of a content folder (through its loader, read once).</summary>
    public static GameSettings Of(Resources resources) => resources.Load<GameSettings>(ResourcePath) ?? new GameSettings();

    public static GameSettings Read(ContentFile f)
    {
        using var doc = f.ReadJson();
        var r = ContentJson.RootObject(f.Name, doc, "the settings file");
        ContentJson.OnlyKeys(f.Name, "", r, "settings", "adUnitRewarded", "adUnitInterstitial", "adUnitTestInterstitial", "storeLink", "storePageLink", "adsEnabled");
        string Str(string key) => r.TryGetProperty(key, out var v) ? ContentJson.ReadString(f.Name, key, v) : "";
        return new GameSettings
        {
            RewardedAdUnit = Str("adUnitRewarded"),
            InterstitialAdUnit = Str("adUnitInterstitial"),
            TestInterstitialAdUnit = Str("adUnitTestInterstitial"),
            StoreLink = Str("storeLink"),
            StorePageLink = Str("storePageLink"),
            AdsEnabled = !r.TryGetProperty("adsEnabled", out var a) || ContentJson.ReadBool(f.Name, "adsEnabled", a),
        };
    }
}
