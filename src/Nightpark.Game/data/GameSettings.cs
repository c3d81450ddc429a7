using System.Text.Json;
using Nightpark.Engine.Content;

namespace Nightpark.Game;

/// <summary>
/// The game's publishing settings from content/settings.json: ad unit identifiers, the store link
/// (the store's own scheme) and the same page on the web, and whether ads are shown at all.
/// </summary>
public sealed class GameSettings
{
    public string RewardedAdUnit { get; init; } = "";
    public string InterstitialAdUnit { get; init; } = "";
    /// <summary>The ad network's published test interstitial, for the ad test button.</summary>
    public string TestInterstitialAdUnit { get; init; } = "";
    public string StoreLink { get; init; } = "";
    /// <summary>The game's store page as an https: link, for systems where the store's scheme opens nothing.</summary>
    public string StorePageLink { get; init; } = "";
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
        const string file = "settings.json";
        string full = root.Resolve("settings", ".json");
        if (!File.Exists(full)) return new GameSettings();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(full), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentException(file, $"line {(e.LineNumber ?? 0) + 1}", "malformed JSON"); }
        using (doc)
        {
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "expected a JSON object");
            string Str(string key)
            {
                if (!r.TryGetProperty(key, out var v)) return "";
                return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ContentException(file, key, $"expected a string, got {v.ValueKind}");
            }
            bool ads = !r.TryGetProperty("adsEnabled", out var a) || a.ValueKind != JsonValueKind.False;
            return new GameSettings
            {
                RewardedAdUnit = Str("adUnitRewarded"),
                InterstitialAdUnit = Str("adUnitInterstitial"),
                TestInterstitialAdUnit = Str("adUnitTestInterstitial"),
                StoreLink = Str("storeLink"),
                StorePageLink = Str("storePageLink"),
                AdsEnabled = ads,
            };
        }
    }
}
