using System.Text.Json;
using Nightpark.Engine.App;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;

namespace Nightpark.Game;

/// <summary>
/// The texts of the demo from "Texts/autoplay.json": one entry per key, a text per
/// language ("en", "pt", "es"); a language without a text falls back to English, a key without an
/// entry shows as itself.
/// </summary>
public sealed class AutoplayTexts : IContentKind<AutoplayTexts>
{
    public const string ResourcePath = "Texts/autoplay";

    private readonly Dictionary<string, Dictionary<string, string>> _entries;

    private AutoplayTexts(Dictionary<string, Dictionary<string, string>> entries) { _entries = entries; }

    public IEnumerable<string> Keys => _entries.Keys;

    public string Get(string key, SystemLanguage language)
    {
        if (!_entries.TryGetValue(key, out var byLanguage)) return key;
        if (byLanguage.TryGetValue(ToolTipTexts.Code(language), out var text)) return text;
        return byLanguage.TryGetValue("en", out text) ? text : key;
    }

    /// <summary>The text for the key in the host's language.</summary>
    public static string Of(GameHost host, string key) => Load(host).Get(key, host.App.Language);

    public static string Extension => ".json";

    public static AutoplayTexts Load(GameHost host)
        => host.Resources.Load<AutoplayTexts>(ResourcePath) ?? new AutoplayTexts(new(StringComparer.Ordinal));

    public static AutoplayTexts Read(ContentFile file) => Parse(file.Name, file.ReadText());

    /// <summary>Reads the texts file; malformed content is an error naming the place.</summary>
    public static AutoplayTexts Parse(string file, string json)
    {
        using var doc = ContentJson.Parse(file, json);
        var root = ContentJson.RootObject(file, doc, "the autoplay texts file");
        var entries = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var entry in root.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object)
                throw new ContentException(file, entry.Name, "expected an object of language: text");
            var byLanguage = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var lang in entry.Value.EnumerateObject())
                byLanguage[lang.Name] = ContentJson.ReadString(file, entry.Name + "." + lang.Name, lang.Value);
            entries[entry.Name] = byLanguage;
        }
        return new AutoplayTexts(entries);
    }
}
