using Nightpark.SoundGen.Dsp;
using Nightpark.SoundGen.Music;

namespace Nightpark.SoundGen.Sounds;

/// <summary>Reward sounds: star pickup, goal reached, level finished.</summary>
public static class Jingles
{
    /// <summary>Star pickup: a quick upward E-major bell arpeggio with a glitter of high grains.</summary>
    public static double[] StarCollected(int sr)
    {
        var rng = new Rng(0x57A2);
        var y = new double[Buffers.Samples(0.6, sr)];
        string[] notes = ["E6", "G#6", "B6", "E7"];
        for (int k = 0; k < notes.Length; k++)
            Play(y, sr, 0.055 * k, Instruments.Bell, notes[k], 0.06, 0.6 + 0.12 * k, 0.5, rng);

        // Soft upward whoosh under the notes.
        var ph = new Phasor(0);
        for (int i = 0; i < Buffers.Samples(0.3, sr); i++)
        {
            double t = (double)i / sr;
            double f = 1200 * Math.Pow(2, t / 0.3);
            y[i] += 0.08 * Env.Perc(t, 0.02, 0.08) * Osc.Sine(ph.Next(f, sr));
        }

        // Sparkle: tiny high pings, thinning out.
        for (int g = 0; g < 18; g++)
        {
            double at = rng.Range(0.06, 0.45);
            double level = 0.14 * Math.Exp(-(at - 0.06) / 0.25);
            Modal.Strike(y, sr, at, level, [new(rng.Range(5000, 9500), 1, 0.012)]);
        }
        return Finish(y, sr, wet: 0.22, fadeFrom: 0.48);
    }

    /// <summary>Goal reached: three rising notes (E, G, C) in a warm mallet-and-bell blend.</summary>
    public static double[] GoalComplete(int sr)
    {
        var rng = new Rng(0x60A1);
        var y = new double[Buffers.Samples(0.8, sr)];
        (double At, string Note, double Gate)[] line = [(0, "E5", 0.1), (0.11, "G5", 0.1), (0.22, "C6", 0.4)];
        foreach (var (at, note, gate) in line)
        {
            Play(y, sr, at, Instruments.EPiano, note, gate, 0.7, 0.6, rng);
            Play(y, sr, at, Instruments.Bell, note, gate, 0.5, 0.15, rng, octave: 1);
        }
        return Finish(y, sr, wet: 0.25, fadeFrom: 0.62);
    }

    /// <summary>Level finished: brass fanfare in C, up the triad, a IV–V pickup, home on a big C chord.</summary>
    public static double[] LevelComplete(int sr)
    {
        var rng = new Rng(0x1E7E1);
        var y = new double[Buffers.Samples(2.5, sr)];

        (double At, string Note, double Gate)[] tune =
        [
            (0.00, "G4", 0.11), (0.15, "C5", 0.11), (0.30, "E5", 0.11), (0.45, "G5", 0.26),
            (0.78, "F5", 0.11), (0.93, "A5", 0.11), (1.08, "B5", 0.12), (1.28, "C6", 0.85),
        ];
        foreach (var (at, note, gate) in tune) Play(y, sr, at, Instruments.Brass, note, gate, 0.85, 0.5, rng);

        (double At, string[] Notes, double Gate, string Bass)[] chords =
        [
            (0.00, ["C4", "E4", "G4"], 0.62, "C2"),
            (0.78, ["F4", "A4", "C5"], 0.26, "F2"),
            (1.08, ["G4", "B4", "D5"], 0.16, "G2"),
            (1.28, ["C4", "E4", "G4", "C5"], 0.85, "C2"),
        ];
        foreach (var (at, notes, gate, bass) in chords)
        {
            foreach (var note in notes) Play(y, sr, at, Instruments.Brass, note, gate, 0.6, 0.16, rng);
            Play(y, sr, at, Instruments.RoundBass, bass, gate, 0.8, 0.25, rng);
        }

        // Drums underline the hits; cymbal and a bell run crown the last chord.
        foreach (var (at, _, _) in tune.Take(7)) Add(y, sr, at, Drums.Snare(sr, 0.25, rng), 0.5);
        Add(y, sr, 0, Drums.Kick(sr, 0.8, rng), 0.6);
        Add(y, sr, 1.28, Drums.Kick(sr, 1.0, rng), 0.7);
        Add(y, sr, 1.28, Drums.Crash(sr, 0.6, rng), 0.5);
        string[] sparkle = ["C6", "E6", "G6", "C7", "E7"];
        for (int k = 0; k < sparkle.Length; k++)
            Play(y, sr, 1.3 + 0.05 * k, Instruments.Bell, sparkle[k], 0.05, 0.5, 0.12, rng);

        return Finish(y, sr, wet: 0.28, fadeFrom: 2.2);
    }

    private static void Play(double[] y, int sr, double at, Instrument instrument, string note, double gate,
        double velocity, double gain, Rng rng, int octave = 0)
    {
        var voice = instrument(sr, Notes.Hz(Notes.Midi(note) + 12 * octave), gate, velocity, rng);
        Add(y, sr, at, voice, gain);
    }

    private static void Add(double[] y, int sr, double at, double[] voice, double gain) =>
        Buffers.AddAt(y, voice, Buffers.Samples(at, sr), gain);

    // A touch of room, then a fade so the tail ends in silence inside the file.
    private static double[] Finish(double[] dry, int sr, double wet, double fadeFrom)
    {
        var room = Buffers.Process(dry, new Reverb(sr, size: 0.6, damping: 0.45, preDelaySeconds: 0.01));
        double end = (double)dry.Length / sr;
        var y = new double[dry.Length];
        for (int i = 0; i < y.Length; i++)
            y[i] = (dry[i] + wet * room[i]) * Env.FadeOut((double)i / sr, fadeFrom, end);
        return y;
    }
}
