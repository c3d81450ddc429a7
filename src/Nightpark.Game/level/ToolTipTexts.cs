using System.Text.Json;
using Nightpark.Engine.App;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;

namespace Nightpark.Game;

/// <summary>A tooltip's title and body in one language.</summary>
public readonly record struct ToolTipText(string Title, string Body);

/// <summary>
/// The tooltips' texts from "Texts/tooltips.json": one entry per tooltip name, each with a title
/// and a body per language ("en", "pt", "es"). A name without an entry gets the "default" entry;
/// a language without a text falls back to English.
/// </summary>
public sealed class ToolTipTexts : IContentKind<ToolTipTexts>
{
    public const string ResourcePath = "Texts/tooltips";
    public const string DefaultKey = "default";

    /// <summary>Used when the file or its default entry is missing, so a tooltip never comes up empty.</summary>
    internal static readonly ToolTipText BuiltInHint = new("TIP", "Drive into the glowing spot and hold still to park.");

    private readonly Dictionary<string, Dictionary<string, ToolTipText>> _entries;

    private ToolTipTexts(Dictionary<string, Dictionary<string, ToolTipText>> entries) { _entries = entries; }

    public IEnumerable<string> Names => _entries.Keys;

    public bool Has(string name) => _entries.ContainsKey(name);

    /// <summary>The text for a tooltip name in a language, with the fallbacks described above.</summary>
    public ToolTipText Get(string? name, SystemLanguage language)
    {
        if (name == null || !_entries.TryGetValue(name, out var byLanguage))
            if (!_entries.TryGetValue(DefaultKey, out byLanguage)) return BuiltInHint;
        if (byLanguage.TryGetValue(Code(language), out var text)) return text;
        if (byLanguage.TryGetValue("en", out text)) return text;
        return BuiltInHint;
    }

    public static string Code(SystemLanguage language) => language switch
    {
        SystemLanguage.Portuguese => "pt",
        SystemLanguage.Spanish => "es",
        _ => "en",
    };

    public static string Extension => ".json";

    /// <summary>The texts of the host's content, read once; none (every tooltip shows the built-in hint) when the file is missing. A broken file is an error.</summary>
    public static ToolTipTexts Load(GameHost host) => host.Resources.Load<ToolTipTexts>(ResourcePath) ?? Empty();

    public static ToolTipTexts Read(ContentFile file) => Parse(file.Name, file.ReadText());

    private static ToolTipTexts Empty() => new(new Dictionary<string, Dictionary<string, ToolTipText>>(StringComparer.Ordinal));

    /// <summary>Reads the texts file; malformed content is an error naming the place.</summary>
    public static ToolTipTexts Parse(string file, string json)
    {
        using (var doc = ContentJson.Parse(file, json))
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ContentException(file, "", "expected an object of tooltip name: texts");
            var entries = new Dictionary<string, Dictionary<string, ToolTipText>>(StringComparer.Ordinal);
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Object)
                    throw new ContentException(file, entry.Name, "expected an object of language: {title, body}");
                var byLanguage = new Dictionary<string, ToolTipText>(StringComparer.Ordinal);
                foreach (var lang in entry.Value.EnumerateObject())
                {
                    string at = entry.Name + "." + lang.Name;
                    if (lang.Value.ValueKind != JsonValueKind.Object)
                        throw new ContentException(file, at, "expected {\"title\": ..., \"body\": ...}");
                    ContentJson.OnlyKeys(file, at, lang.Value, "tooltip text", "title", "body");
                    byLanguage[lang.Name] = new ToolTipText(ReadText(file, at, lang.Value, "title"), ReadText(file, at, lang.Value, "body"));
                }
                entries[entry.Name] = byLanguage;
            }
            return new ToolTipTexts(entries);
        }
    }

    private static string ReadText(string file, string at, JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String)
            throw new ContentException(file, at + "." + key, "expected a text");
        return v.GetString()!;
    }
}
