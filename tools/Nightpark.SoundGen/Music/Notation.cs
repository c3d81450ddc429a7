using System.Globalization;

namespace Nightpark.SoundGen.Music;

/// <summary>A note or rest on the step grid (a step is a sixteenth note).</summary>
public readonly record struct StepNote(double Step, double Length, int? Value);

/// <summary>A chord held from Step for Length steps.</summary>
public readonly record struct ChordSpan(int Step, int Length, Chord Chord)
{
    public int Bar(int stepsPerBar) => Step / stepsPerBar;
}

/// <summary>
/// The small text notation the songs are written in. Lengths are in sixteenth-note
/// steps, '|' marks a bar line and is checked, so a miscounted bar fails loudly.
/// </summary>
public static class Notation
{
    /// <summary>"E5:4 D5:2 -:2 | ..." with note names, '-' for a rest.</summary>
    public static List<StepNote> Line(string text, int stepsPerBar = 16) =>
        Parse(text, stepsPerBar, v => v == "-" ? null : Notes.Midi(v));

    /// <summary>"0:2 7:2 -:2 12:2": semitones above the current chord's bass root.</summary>
    public static List<StepNote> Relative(string text, int stepsPerBar = 16) =>
        Parse(text, stepsPerBar, v => v == "-" ? null : int.Parse(v, CultureInfo.InvariantCulture));

    /// <summary>
    /// Drum-machine style row: one character per step. 'X' accent, 'x' normal,
    /// 'o' soft, 'g' ghost, '.' nothing.
    /// </summary>
    public static List<(int Step, double Velocity)> Hits(string row)
    {
        var hits = new List<(int, double)>();
        for (int i = 0; i < row.Length; i++)
        {
            double v = row[i] switch
            {
                'X' => 1.0,
                'x' => 0.78,
                'o' => 0.5,
                'g' => 0.28,
                '.' => 0,
                _ => throw new FormatException($"Unexpected '{row[i]}' in rhythm '{row}'."),
            };
            if (v > 0) hits.Add((i, v));
        }
        return hits;
    }

    /// <summary>"Fmaj7 | Dm7 | Gm7 C7": one bar per '|' cell, chords in a cell share it evenly.</summary>
    public static List<ChordSpan> Chords(string chart, int stepsPerBar = 16)
    {
        var spans = new List<ChordSpan>();
        var bars = chart.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        for (int b = 0; b < bars.Length; b++)
        {
            var symbols = bars[b].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (stepsPerBar % symbols.Length != 0)
                throw new FormatException($"Bar '{bars[b]}' cannot be split evenly.");
            int len = stepsPerBar / symbols.Length;
            for (int c = 0; c < symbols.Length; c++)
                spans.Add(new ChordSpan(b * stepsPerBar + c * len, len, Chord.Parse(symbols[c])));
        }
        return spans;
    }

    private static List<StepNote> Parse(string text, int stepsPerBar, Func<string, int?> value)
    {
        var notes = new List<StepNote>();
        double step = 0, barStart = 0;
        foreach (var token in text.Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
            {
                if (Math.Abs(step - barStart - stepsPerBar) > 1e-9)
                    throw new FormatException($"Bar ending at step {step} holds {step - barStart} steps, not {stepsPerBar}.");
                barStart = step;
                continue;
            }
            int colon = token.LastIndexOf(':');
            if (colon <= 0) throw new FormatException($"Token '{token}' should look like NOTE:STEPS.");
            double len = double.Parse(token.AsSpan(colon + 1), CultureInfo.InvariantCulture);
            notes.Add(new StepNote(step, len, value(token[..colon])));
            step += len;
        }
        if (step > barStart && Math.Abs(step - barStart - stepsPerBar) > 1e-9)
            throw new FormatException($"Last bar holds {step - barStart} steps, not {stepsPerBar}.");
        return notes;
    }
}
