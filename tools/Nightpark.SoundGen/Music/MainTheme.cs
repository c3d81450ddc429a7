/*
 * Renders the piece as a four-bar introduction followed by twelve bars of melody, all in one loop
 * buffer. The chart drives keys, pad and bass throughout, while BellMotif covers bars 0 to 3 and
 * Tune starts at bar 4. Drum rows use half-open, zero-based bar ranges to follow the same split.
 * Parts are rendered as they are called, and Mixdown then sums the finished tracks.
 */
namespace Nightpark.SoundGen.Music;

/// <summary>
/// Title screen: F major, 100 BPM, 16 bars. Four bars of keys and a bell motif, then a
/// flute tune over a warm groove; the last bar's Gm7–C7 turns back to Fmaj7.
/// </summary>
public static class MainTheme
{
    private const string Chart =
        "Fmaj7 | Dm7 | Bbmaj7 | C | Fmaj7 | Dm7 | Bbmaj7 | C | " +
        "Dm7 | Am7 | Bbmaj7 | C | Fmaj7 | Am7 | Bbmaj7 | Gm7 C7";

    private const string BellMotif =
        "F5:2 A5:2 C6:4 -:8 | F5:2 A5:2 D6:4 -:8 | F5:2 Bb5:2 D6:4 -:8 | E5:2 G5:2 C6:8 -:4";

    /// <summary>
    /// Twelve bars, entered at bar 4, reach exactly the end of the loop. Notes past bar 15 would
    /// wrap round onto the start.
    /// </summary>
    private const string Tune =
        "C5:4 A4:2 C5:2 F5:6 E5:2 | D5:4 F5:4 E5:2 D5:2 C5:4 | D5:6 C5:2 Bb4:4 A4:4 | G4:8 -:4 C5:2 D5:2 | " +
        "F5:6 E5:2 D5:4 A5:4 | G5:6 E5:2 C5:4 E5:4 | D5:4 F5:4 A5:4 G5:2 F5:2 | G5:12 -:4 | " +
        "A5:4 G5:2 F5:2 C5:6 A4:2 | C5:4 E5:4 G5:2 E5:2 C5:4 | D5:4 C5:2 Bb4:2 A4:4 D5:4 | Bb4:6 A4:2 G4:8";

    public static double[] Render(int sampleRate)
    {
        var song = new Arrangement(sampleRate, 100, 16, 0x4D41494EUL) { Swing = 0.08 };
        var chart = Notation.Chords(Chart);

        // Hits fall on steps 0, 6 and 10. In the last bar Gm7 takes the first two and C7 only step
        // 10, so it sounds two steps after its chord begins.
        song.Track("keys", 0.5, reverb: 0.35, echo: 0.08)
            .Chords(chart, "x.....x...x.....", 64, Instruments.EPiano, 0.6, strum: 0.08);
        song.Track("pad", 0.22, reverb: 0.5)
            .Chords(chart, "x...............", 60, Instruments.Pad, 0.6, gate: 1.0, strum: 0);
        song.Track("bass", 0.62, reverb: 0.04)
            .Bass(chart, "0:6 0:2 7:4 12:2 7:2", Instruments.RoundBass, 0.8);

        song.Track("bells", 0.3, reverb: 0.45, echo: 0.4).Line(BellMotif, Instruments.Bell, 0.5);
        song.Track("flute", 0.42, reverb: 0.4, echo: 0.18).Line(Tune, Instruments.Flute, 0.75, startBar: 4);

        var drums = song.Track("drums", 0.55, reverb: 0.12);
        drums.Drums("X.......x.x.....", Drums.Kick, fills: new Dictionary<int, string> { [15] = "X.......x.x...x." });
        drums.Drums("....o.......o...", Drums.Rim, 0, 4);
        drums.Drums("....x.......x...", Drums.Snare, 4, 16, new Dictionary<int, string>
        {
            [7] = "....x.......x.go",
            [15] = "....x...g.x.xoxx",
        });
        var hats = song.Track("hats", 0.8, reverb: 0.1);
        hats.Drums("x.o.x.o.x.o.x.o.", Drums.ClosedHat);
        hats.Drums("..o...o...o...o.", Drums.Shaker, 4, 16);
        // Hit takes an absolute step, not a bar: 4 * 16 is step 64, which is 9.6 s in at this
        // tempo.
        drums.Hit(4 * 16, 0.45, Drums.Crash);
        drums.Hit(12 * 16, 0.35, Drums.Crash);

        return song.Mixdown(new MixSettings(ReverbSize: 0.8, ReverbReturn: 0.32, EchoSteps: 3, EchoFeedback: 0.3, EchoReturn: 0.25));
    }
}
