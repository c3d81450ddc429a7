/*
 * Turns the program's arguments into a settings object with defaults for whatever was not given.
 * Parse walks the arguments once, left to right, and takes a value from the following argument
 * where an option needs one; a repeated option keeps its last value. Unknown options, missing
 * values and numbers out of range throw ArgumentException, so a returned object has passed these
 * checks. Paths and scene names are stored as typed, without being looked up.
 */
using System.Globalization;

namespace Nightpark.Desktop;

/// <summary>The executable's flags.</summary>
internal sealed class CommandLine
{
    public bool Headless { get; private set; }
    /// <summary>
    /// -1 means the option was not given; --frames accepts nothing below 0, so the two cannot be
    /// confused.
    /// </summary>
    public int Frames { get; private set; } = -1;
    public string? PrefsPath { get; private set; }
    public string? Language { get; private set; }
    /// <summary>
    /// Counted from 1 as the player types it, with -1 for not given.
    /// </summary>
    public int Level { get; private set; } = -1;
    public bool NoAds { get; private set; }
    public string? ContentPath { get; private set; }
    public string? Scene { get; private set; }
    public bool Windowed { get; private set; } = true;
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool NoVsync { get; private set; }
    /// <summary>Whether the size, full screen or vsync came from the command line (it wins over the remembered window).</summary>
    public bool SizeGiven { get; private set; }
    /// <summary>
    /// Needed beside Windowed, whose value alone cannot tell a default from a choice made on the
    /// command line.
    /// </summary>
    public bool FullscreenGiven { get; private set; }
    public bool VsyncGiven { get; private set; }
    public bool Autopilot { get; private set; }
    public string? Replay { get; private set; }
    /// <summary>The hands-free demo (--autopilot).</summary>
    public bool Attract { get; private set; }

    /// <summary>
    /// Written by hand: new options in Parse, or a different number of levels, have to be entered
    /// here too.
    /// </summary>
    public const string Usage = """
        Usage: Nightpark [options]
          --level N          start level N (1-56) directly
          --lang en|pt|es    language of the texts (default: the system's)
          --prefs PATH       preferences file (default: $XDG_CONFIG_HOME/nightpark/prefs.json)
          --no-ads           never show ads
          --fullscreen       start full screen (F11 or Alt+Enter toggles)
          --size WxH         window size (default: the last one, else 1280x720; at most the screen)
          --no-vsync         do not wait for the display's refresh
          --headless         run without a window
          --frames N         quit after N frames
          --scene NAME       start in a named scene (testing)
          --content DIR      a content folder laid over the game's (test scenes: tests/test-content)
          --autopilot        a hands-free demo: plays level after level from the title;
                             any key, click or pad button hands back (progress untouched)
          --autopilot-levels the autopilot drives each level the player opens (testing)
          --replay FILE      play a run record (a replay file) in its level
          --help             this text
        """;

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index forward, so the value is not read again as an option. It
            // throws when the option is the last argument.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--frames": c.Frames = ParseInt(Next(), a, 0); break;
                case "--prefs": c.PrefsPath = Next(); break;
                case "--lang":
                    c.Language = Next();
                    if (c.Language is not ("en" or "pt" or "es")) throw new ArgumentException("--lang takes en, pt or es");
                    break;
                // The upper bound follows the level table, so the last level's number is accepted
                // and the next one is refused.
                case "--level": c.Level = ParseInt(Next(), a, 1, Nightpark.Game.ZVQLevelmanager.LevelList.Length); break;
                case "--no-ads": c.NoAds = true; break;
                case "--content": c.ContentPath = Next(); break;
                case "--scene": c.Scene = Next(); break;
                case "--fullscreen": c.Windowed = false; c.FullscreenGiven = true; break;
                case "--no-vsync": c.NoVsync = true; c.VsyncGiven = true; break;
                case "--autopilot": c.Attract = true; break;
                case "--autopilot-levels": c.Autopilot = true; break;
                case "--replay": c.Replay = Next(); break;
                case "--size":
                    // "1600x900" gives 1600 and 900. The separator is a lower-case x, and a text
                    // that does not split into exactly two parts is refused. The smallest size
                    // accepted is 320x240.
                    var parts = Next().Split('x');
                    if (parts.Length != 2) throw new ArgumentException("--size takes WxH");
                    c.Width = ParseInt(parts[0], a, 320); c.Height = ParseInt(parts[1], a, 240);
                    c.SizeGiven = true;
                    break;
                // Ends the process during parsing, so arguments after it are not examined, while a
                // bad one before it has already thrown.
                case "--help" or "-h": Console.WriteLine(Usage); Environment.Exit(0); break;
                default: throw new ArgumentException($"unknown option {a}");
            }
        }
        return c;
    }

    private static int ParseInt(string s, string flag, int min, int max = int.MaxValue)
    {
        // Text too large for an int fails TryParse and gets the same message as one out of range.
        // The invariant culture keeps the result independent of the system's language.
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new ArgumentException(max == int.MaxValue ? $"{flag} takes a whole number of at least {min}" : $"{flag} takes a whole number from {min} to {max}");
        return v;
    }
}
