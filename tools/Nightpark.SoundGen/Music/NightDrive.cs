/*
 * Builds the loop from a chart-driven pad, arpeggio and bass that run throughout, plus a lead that
 * plays the twelve-bar Tune from bar 4. Drums change at the same point, with rim giving way to
 * snare, open hat and a crash. Notes are rendered into their tracks as each call is made, so
 * Mixdown comes last.
 */
namespace Nightpark.SoundGen.Music;

/// <summary>
/// Level music 1: A minor, 96 BPM, 16 bars, laid-back swing. A pluck arpeggio through a
/// dotted-eighth echo carries it; the lead comes in at bar 5 and Esus4–E7 leads home.
/// </summary>
public static class NightDrive
{
    private const string Chart =
        "Am9 | Fmaj7 | C | G | Am9 | Fmaj7 | C | G | " +
        "Dm9 | Am9 | Fmaj7 | G | Dm9 | Am9 | Fmaj7 | Esus4 E7";

    private const string Tune =
        "-:2 E5:2 G5:2 A5:6 G5:2 E5:2 | C5:8 -:4 A4:2 C5:2 | E5:6 D5:2 C5:2 D5:2 E5:4 | D5:12 -:4 | " +
        "-:2 F5:2 A5:2 C6:6 A5:2 G5:2 | E5:8 -:4 C5:2 E5:2 | A5:6 G5:2 F5:2 E5:2 C5:4 | D5:6 B4:2 G4:8 | " +
        "-:2 F5:2 A5:2 D6:6 C6:2 A5:2 | C6:6 B5:2 A5:2 G5:2 E5:4 | F5:4 E5:4 C5:4 A4:4 | B4:8 G#4:4 B4:4";

    public static double[] Render(int sampleRate)
    {
        // Swing delays odd steps by a tenth of a step, about 16 ms here. The note starts it moves
        // are the kick on step 7 and the fill snares on step 15.
        var song = new Arrangement(sampleRate, 96, 16, 0x4E49474854UL) { Swing = 0.1 };
        var chart = Notation.Chords(Chart);

        song.Track("pad", 0.2, reverb: 0.6)
            .Chords(chart, "x...............", 62, Instruments.Pad, 0.65, gate: 1.0, strum: 0);
        // Index 4 lies past the top of a four-note voicing, so it plays the lowest note an octave
        // up. Half-bar chords get only the rising 0, 1, 2, 3.
        song.Track("arp", 0.42, reverb: 0.3, echo: 0.55)
            .Arp(chart, [0, 1, 2, 3, 4, 3, 2, 1], 2, 67, Instruments.Pluck, 0.55);
        song.Track("bass", 0.55, reverb: 0.03)
            .Bass(chart, "0:2 0:2 12:2 0:2 0:2 0:2 12:2 7:2", Instruments.SynthBass, 0.75);
        song.Track("lead", 0.38, reverb: 0.45, echo: 0.35).Line(Tune, Instruments.NightLead, 0.75, startBar: 4);

        var drums = song.Track("drums", 0.55, reverb: 0.15);
        drums.Drums("X......x..X.....", Drums.Kick, fills: new Dictionary<int, string> { [15] = "X......x..X...x." });
        drums.Drums("....o.......o...", Drums.Rim, 0, 4);
        drums.Drums("....X.......X...", Drums.Snare, 4, 16, new Dictionary<int, string>
        {
            [7] = "....X.......X..o",
            [15] = "....X.......X.ox",
        });
        var hats = song.Track("hats", 0.75, reverb: 0.15);
        hats.Drums("x.o.x.o.x.o.x.o.", Drums.ClosedHat);
        hats.Drums("..............o.", Drums.OpenHat, 4, 16);
        drums.Hit(4 * 16, 0.4, Drums.Crash);

        return song.Mixdown(new MixSettings(ReverbSize: 0.88, ReverbReturn: 0.38, EchoSteps: 3, EchoFeedback: 0.42, EchoReturn: 0.32));
    }
}
