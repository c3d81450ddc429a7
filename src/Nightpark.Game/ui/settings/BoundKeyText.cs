using System.Text;
using Nightpark.Engine.Input;

namespace Nightpark.Game;

/// <summary>
/// Names the keys bound now in a text: "{Handbrake}" becomes "Space", "{Accelerate}" "Up / W",
/// with the pad's inputs in brackets while a pad is connected ("Space (Pad A / Pad B)"). A name
/// in braces that is no action stays as written.
/// </summary>
public static class BoundKeyText
{
    /// <summary>
    /// The text with the bound keys named. The last result for each text is kept until the bindings
    /// or the pad change, so a tooltip shown while driving allocates nothing.
    /// </summary>
    public static string Fill(string text, InputState input)
    {
        if (text.IndexOf('{') < 0) return text;
        var bindings = input.Bindings;
        if (Filled.TryGetValue(text, out var kept) && kept.Bindings == bindings && kept.Version == bindings.Version && kept.Pad == input.GamepadConnected)
            return kept.Result;
        var result = Build(text, input);
        Filled[text] = new FilledText(bindings, bindings.Version, input.GamepadConnected, result);
        return result;
    }

    private sealed record FilledText(InputBindings Bindings, int Version, bool Pad, string Result);
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, FilledText> Filled = new(StringComparer.Ordinal);

    private static string Build(string text, InputState input)
    {
        var sb = new StringBuilder(text.Length + 32);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('{', i);
            int close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (close < 0) { sb.Append(text, i, text.Length - i); break; }
            sb.Append(text, i, open - i);
            var name = text.Substring(open + 1, close - open - 1);
            if (input.Bindings.Find(name) != null) sb.Append(Describe(name, input));
            else sb.Append(text, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }

    private static string Describe(string action, InputState input)
    {
        var keys = input.Bindings.Describe(action, InputDevice.Keyboard);
        if (!input.GamepadConnected) return keys.Length > 0 ? keys : "—";
        var pad = input.Bindings.Describe(action, InputDevice.Gamepad);
        if (pad.Length == 0) return keys.Length > 0 ? keys : "—";
        return keys.Length > 0 ? keys + " (" + pad + ")" : pad;
    }
}
