using System.Text.Json;
using Nightpark.Engine.Content;

namespace Nightpark.Engine.App;

/// <summary>
/// Publishing settings from content/settings.json: ad unit identifiers, the store link, and
/// whether ads are shown at all.
/// </summary>
public sealed class GameSettings
{
    public string RewardedAdUnit { get; init; } = "";
    public string InterstitialAdUnit { get; init; } = "";
    /// <summary>The ad network's published test interstitial, for the ad test button.</summary>
    public string TestInterstitialAdUnit { get; init; } = "";
    public string StoreLink { get; init; } = "";
    public bool AdsEnabled { get; init; } = true;

    private static GameSettings? _default;

    /// <summary>The settings of the located content folder (empty values when none is found).</summary>
    public static GameSettings Default
    {
        get
        {
            if (_default != null) return _default;
            try { _default = Load(ContentRoot.Locate()); }
            catch (DirectoryNotFoundException) { _default = new GameSettings(); }
            return _default;
        }
        set => _default = value;
    }

    public static GameSettings Load(ContentRoot root)
    {
        string full = root.Resolve("settings", ".json");
        if (!File.Exists(full)) return new GameSettings();
        using var doc = SceneFileReader.Parse("settings.json", File.ReadAllText(full));
        var r = doc.RootElement;
        string Str(string key) => r.TryGetProperty(key, out var v) ? SceneFileReader.ReadString("settings.json", key, v) : "";
        bool ads = !r.TryGetProperty("adsEnabled", out var a) || a.ValueKind != JsonValueKind.False;
        return new GameSettings
        {
            RewardedAdUnit = Str("adUnitRewarded"),
            InterstitialAdUnit = Str("adUnitInterstitial"),
            TestInterstitialAdUnit = Str("adUnitTestInterstitial"),
            StoreLink = Str("storeLink"),
            AdsEnabled = ads,
        };
    }
}
