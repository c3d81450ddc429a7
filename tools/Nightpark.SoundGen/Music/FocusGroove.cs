/*
 * Turns a chord chart and a melody string into one loop of samples. Render parses the chart once
 * for the keys, pad, bass and arpeggio, while mallet and flute both read Tune. Each part call
 * renders its notes straight into that track's buffer, so Swing has to be set before the first of
 * them and Mixdown has to come last. Chart and Tune are written to fill the 16 bars given to
 * Arrangement.
 */
namespace Nightpark.SoundGen.Music;

/// <summary>
/// Level music 2: D major, 112 BPM, 16 bars. Light mallet tune doubled softly by a flute,
/// offbeat keys, busy but quiet hats; Em7–A7 in the last bar returns to Dmaj7.
/// </summary>
public static class FocusGroove
{
    private const string Chart =
        "Dmaj7 | Bm7 | Gmaj7 | Asus4 A | Dmaj7 | F#m7 | Gmaj7 | A | " +
        "Em7 | F#m7 | Gmaj7 | A | Em7 | F#m7 | Gmaj7 | Em7 A7";

    private const string Tune =
        "F#5:2 A5:2 C#6:2 A5:2 F#5:2 E5:2 D5:4 | D5:2 F#5:2 B5:4 A5:2 F#5:2 D5:4 | " +
        "B4:2 D5:2 F#5:2 G5:2 F#5:2 D5:2 B4:4 | A4:4 D5:4 C#5:4 E5:4 | " +
        "F#5:2 A5:2 D6:2 C#6:2 A5:2 F#5:2 A5:4 | C#6:4 A5:2 E5:2 F#5:8 | " +
        "G5:2 F#5:2 D5:2 B4:2 D5:2 G5:2 F#5:4 | E5:8 -:4 C#5:2 E5:2 | " +
        "G5:4 F#5:2 E5:2 D5:4 B4:4 | A5:4 F#5:2 E5:2 C#5:4 E5:4 | " +
        "B5:4 A5:2 G5:2 F#5:2 G5:2 A5:4 | E5:12 -:4 | " +
        "G5:2 B5:2 D6:4 B5:2 G5:2 E5:4 | A5:2 C#6:2 E6:4 C#6:2 A5:2 F#5:4 | " +
        "B5:2 A5:2 G5:2 F#5:2 D5:2 B4:2 D5:4 | E5:4 B4:4 C#5:4 E5:4";

    public static double[] Render(int sampleRate)
    {
        var song = new Arrangement(sampleRate, 112, 16, 0x464F435553UL) { Swing = 0.04 };
        var chart = Notation.Chords(Chart);

        song.Track("keys", 0.42, reverb: 0.3, echo: 0.15)
            .Chords(chart, "..x...x...x...x.", 62, Instruments.EPiano, 0.5, gate: 0.7, strum: 0.04);
        // The row's only hit is on step 0, so in a bar with two chords the pad strikes just the
        // first and holds it for 8 steps.
        song.Track("pad", 0.14, reverb: 0.5)
            .Chords(chart, "x...............", 57, Instruments.Pad, 0.5, gate: 1.0, strum: 0);
        song.Track("bass", 0.6, reverb: 0.03)
            .Bass(chart, "0:2 -:1 0:1 7:2 -:2 0:2 -:2 12:2 7:2", Instruments.RoundBass, 0.8, low: 35, legato: 0.7);
        song.Track("mallet", 0.5, reverb: 0.3, echo: 0.2).Line(Tune, Instruments.Mallet, 0.8);
        song.Track("flute", 0.14, reverb: 0.4).Line(Tune, Instruments.Flute, 0.6);
        // The order restarts at each chord, one note per sixteenth: 16 notes in a full bar, 8 for
        // a half-bar chord.
        song.Track("glock", 0.12, reverb: 0.35, echo: 0.3)
            .Arp(chart, [0, 2, 1, 3], 1, 76, Instruments.Mallet, 0.4, fromBar: 8, gate: 0.5);

        var drums = song.Track("drums", 0.5, reverb: 0.1);
        // Fill keys are zero-based bars, so 15 is the last. The rows on this track share one
        // random source, so reordering them changes their jitter.
        drums.Drums("X.......X.....x.", Drums.Kick, fills: new Dictionary<int, string> { [15] = "X.......X...x.x." });
        drums.Drums("....x.......x...", Drums.Rim);
        drums.Drums("....x.......x...", Drums.Clap, 8, 16, new Dictionary<int, string> { [15] = "....x.......x.oo" });
        var hats = song.Track("hats", 0.75, reverb: 0.1);
        hats.Drums("xgogxgogxgogxgog", Drums.ClosedHat);
        hats.Drums("..o...o...o...o.", Drums.Shaker, 8, 16);

        return song.Mixdown(new MixSettings(ReverbSize: 0.75, ReverbReturn: 0.3, EchoSteps: 3, EchoFeedback: 0.3, EchoReturn: 0.22));
    }
}
