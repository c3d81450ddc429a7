namespace Nightpark.SoundGen.Music;

/// <summary>Note names to MIDI numbers (C4 = 60) and MIDI numbers to equal-tempered Hz (A4 = 440).</summary>
public static class Notes
{
    private static readonly Dictionary<char, int> Letters = new()
    {
        ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11,
    };

    public static double Hz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Parses a name such as "C4", "F#3" or "Bb5".</summary>
    public static int Midi(string name)
    {
        int semis = Semitones(name, out int used);
        if (!int.TryParse(name.AsSpan(used), out int octave))
            throw new FormatException($"Note '{name}' needs an octave number.");
        // The octave number belongs to the letter, so Cb4 is B3 and B#3 is C4.
        return 12 * (octave + 1) + semis;
    }

    /// <summary>Pitch class 0..11 of a note name's letter and accidental, e.g. "Bb" is 10.</summary>
    public static int PitchClass(string name, out int used) => (Semitones(name, out used) + 12) % 12;

    // Letter plus accidental in semitones above C of the letter's octave: -1..12.
    private static int Semitones(string name, out int used)
    {
        if (name.Length == 0 || !Letters.TryGetValue(char.ToUpperInvariant(name[0]), out int semis))
            throw new FormatException($"'{name}' does not start with a note letter.");
        used = 1;
        if (name.Length > 1 && (name[1] == '#' || name[1] == 'b'))
        {
            semis += name[1] == '#' ? 1 : -1;
            used = 2;
        }
        return semis;
    }
}

/// <summary>A chord symbol resolved to a root pitch class and intervals above it.</summary>
public sealed record Chord(string Symbol, int Root, int[] Intervals)
{
    // Semitones above the root for each quality the songs use.
    private static readonly Dictionary<string, int[]> Qualities = new()
    {
        [""] = [0, 4, 7],
        ["m"] = [0, 3, 7],
        ["7"] = [0, 4, 7, 10],
        ["maj7"] = [0, 4, 7, 11],
        ["m7"] = [0, 3, 7, 10],
        ["6"] = [0, 4, 7, 9],
        ["m6"] = [0, 3, 7, 9],
        ["9"] = [0, 4, 7, 10, 14],
        ["maj9"] = [0, 4, 7, 11, 14],
        ["m9"] = [0, 3, 7, 10, 14],
        ["add9"] = [0, 4, 7, 14],
        ["sus2"] = [0, 2, 7],
        ["sus4"] = [0, 5, 7],
        ["7sus4"] = [0, 5, 7, 10],
    };

    public static Chord Parse(string symbol)
    {
        int root = Notes.PitchClass(symbol, out int used);
        string quality = symbol[used..];
        if (!Qualities.TryGetValue(quality, out var intervals))
            throw new FormatException($"Unknown chord quality '{quality}' in '{symbol}'.");
        return new Chord(symbol, root, intervals);
    }

    /// <summary>
    /// Close voicing around <paramref name="center"/>: each tone goes to the octave that puts it
    /// in [center-6, center+6), so consecutive chords move by small steps. With more tones than
    /// <paramref name="maxNotes"/>, the root goes first (the bass has it), then the fifth.
    /// </summary>
    public int[] Voicing(int center, int maxNotes = 4)
    {
        var intervals = Intervals.ToList();
        if (intervals.Count > maxNotes) intervals.Remove(0);
        if (intervals.Count > maxNotes) intervals.Remove(7);
        var notes = new SortedSet<int>();
        foreach (int iv in intervals.Take(maxNotes))
        {
            int pc = (Root + iv) % 12;
            int m = center - 6;
            m += ((pc - m) % 12 + 12) % 12;
            notes.Add(m);
        }
        return notes.ToArray();
    }

    /// <summary>Root placed in [low, low+12), a comfortable bass register.</summary>
    public int BassRoot(int low = 33) => low + ((Root - low) % 12 + 12) % 12;
}
