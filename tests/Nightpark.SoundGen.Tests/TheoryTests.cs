/*
 * Pins the music helpers by example: note names to MIDI numbers and frequencies, chord symbols to
 * voicings, and text notation to timed spans. The tests call static helpers directly and share no
 * state. Malformed lines, charts and chord symbols must throw FormatException.
 */
using Nightpark.SoundGen.Music;

namespace Nightpark.SoundGen.Tests;

public class TheoryTests
{
    [Theory]
    [InlineData("A4", 69, 440.0)]
    [InlineData("C4", 60, 261.6256)]
    [InlineData("Bb3", 58, 233.0819)]
    [InlineData("F#5", 78, 739.9888)]
    [InlineData("B1", 35, 61.7354)]
    [InlineData("Cb4", 59, 246.9417)] // flat wraps below C into the octave under
    public void Note_names_map_to_midi_and_equal_temperament(string name, int midi, double hz)
    {
        Assert.Equal(midi, Notes.Midi(name));
        // Compared at three decimals: Bb3 is 11 semitones below A4, so 440 * 2^(-11/12) gives
        // 233.082.
        Assert.Equal(hz, Notes.Hz(midi), 3);
    }

    [Theory]
    [InlineData("Fmaj7", 64, new[] { 5, 9, 0, 4 })]
    [InlineData("Gm7", 60, new[] { 7, 10, 2, 5 })]
    [InlineData("Am9", 62, new[] { 0, 4, 7, 11 })]   // five tones: root left to the bass
    [InlineData("Esus4", 60, new[] { 4, 9, 11 })]
    [InlineData("F#m7", 66, new[] { 6, 9, 1, 4 })]
    public void Voicings_keep_the_chord_tones_close_to_the_centre(string symbol, int center, int[] pitchClasses)
    {
        var notes = Chord.Parse(symbol).Voicing(center);

        Assert.Equal(pitchClasses.OrderBy(p => p), notes.Select(n => n % 12).OrderBy(p => p));
        // The window spans 12 semitones, so a pitch class fits it just once: Fmaj7 round 64 allows
        // 58 to 69, giving 60, 64, 65 and 69.
        Assert.All(notes, n => Assert.InRange(n, center - 6, center + 5));
    }

    [Theory]
    [InlineData("C4:4 D4:4 | E4:8")]        // first bar one beat short
    [InlineData("C4:16 | D4:8 E4:4")]       // last bar unfinished
    [InlineData("C4:4 D4")]                 // no length
    public void Miscounted_lines_are_rejected(string line)
    {
        Assert.Throws<FormatException>(() => Notation.Line(line));
    }

    [Fact]
    public void Chord_chart_splits_bars_evenly()
    {
        var spans = Notation.Chords("Fmaj7 | Gm7 C7");

        Assert.Equal([(0, 16, "Fmaj7"), (16, 8, "Gm7"), (24, 8, "C7")],
            spans.Select(s => (s.Step, s.Length, s.Chord.Symbol)));
        // Three chords cannot share a bar's 16 steps in whole steps.
        Assert.Throws<FormatException>(() => Notation.Chords("C Dm Em"));
        Assert.Throws<FormatException>(() => Chord.Parse("Cmaj13"));
    }
}
