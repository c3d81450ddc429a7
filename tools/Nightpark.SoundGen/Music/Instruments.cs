/*
 * Synthesises single notes sample by sample, one method per timbre, each matching the Instrument
 * delegate so that Track.Note can call it. A voice sizes its buffer as held time plus release,
 * mixes oscillators or sums partials, filters where needed, and applies an envelope and a velocity
 * scale. EPiano, Pluck and Additive fade through the local Release, the others through Env.Adsr.
 * Mallet and Bell only choose partials and times, then leave the rendering to Additive. The rng
 * belongs to the calling track, so a change in how many draws a voice makes shifts that track's
 * later timing and velocity jitter.
 */
using Nightpark.SoundGen.Dsp;

namespace Nightpark.SoundGen.Music;

/// <summary>
/// The synth voices the songs and jingles play. Each returns the whole note including
/// its release, starting and ending at silence.
/// </summary>
public static class Instruments
{
    /// <summary>Two-operator FM electric piano: warm body, a bell-like bite that fades fast.</summary>
    public static double[] EPiano(int sr, double f, double gate, double vel, Rng rng)
    {
        const double release = 0.3;
        var y = new double[Buffers.Samples(gate + release, sr)];
        // Higher notes die sooner: the time constant is 1.8 s at 261.6 Hz and 0.9 s two octaves
        // up.
        double body = 1.8 * Math.Sqrt(261.6 / f);
        // The tine sounds at 7f, so it is dropped near the Nyquist limit, where it would alias. At
        // 44.1 kHz that happens from 2835 Hz.
        bool tine = 7 * f < 0.45 * sr;
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / sr;
            double env = Release(t, gate, release) * Env.Rise(t, 0.003) * Math.Exp(-t / body);
            // Modulation depth sets the brightness. At full velocity it starts at 1.72 and sinks
            // towards 0.12, so hard notes bite and then mellow.
            double index = (0.3 + 1.3 * vel) * Math.Exp(-t / 0.4) + 0.12;
            double p = f * t;
            double v = Math.Sin(Osc.TwoPi * p + index * Osc.Sine(p));
            v += 0.25 * Osc.Sine(p * 1.0031); // slight beating, like a detuned second tine
            if (tine) v += 0.15 * vel * Math.Exp(-t / 0.03) * Osc.Sine(7 * p);
            y[i] = v * env * (0.4 + 0.6 * vel);
        }
        return y;
    }

    /// <summary>Slow, soft string-machine pad: detuned saws under a breathing low-pass.</summary>
    public static double[] Pad(int sr, double f, double gate, double vel, Rng rng)
    {
        const double release = 1.2;
        var y = new double[Buffers.Samples(gate + release, sr)];
        double[] detune = [-0.006, 0.0, 0.0055];
        // Random start phases keep the three saws from lining up at the start of each note.
        var phases = detune.Select(_ => rng.NextDouble()).ToArray();
        var svf = new Svf();
        double lfo = rng.NextDouble();
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / sr;
            double v = 0;
            for (int k = 0; k < detune.Length; k++)
            {
                // The detuned pitch is constant through the note, so phase can be computed
                // directly as fk * t, without a Phasor.
                double fk = f * (1 + detune[k]);
                v += Osc.Saw(phases[k] + fk * t, fk / sr);
            }
            v += 0.6 * Osc.Sine(0.5 * f * t);
            // The cutoff follows pitch up to a 2600 Hz cap and sways 20% either way every 4 s. At
            // 440 Hz the centre is 1820 Hz, so it moves between 1456 and 2184 Hz.
            double cutoff = Math.Min(f * 3 + 500, 2600) * (1 + 0.2 * Osc.Sine(lfo + 0.25 * t));
            v = svf.Process(v / 3, cutoff, 0.8, sr);
            y[i] = v * Env.Adsr(t, gate, 0.6, 1.2, 0.75, release) * (0.5 + 0.5 * vel);
        }
        return y;
    }

    /// <summary>Round electric-ish bass: sine body plus a filtered saw for the pluck.</summary>
    public static double[] RoundBass(int sr, double f, double gate, double vel, Rng rng)
    {
        const double release = 0.07;
        var y = new double[Buffers.Samples(gate + release, sr)];
        var svf = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / sr;
            double p = f * t;
            // The pluck comes from the cutoff dropping to 160 Hz. At velocity 0.8 it starts at
            // 1040 Hz and is near 484 Hz after 80 ms.
            double saw = svf.Process(Osc.Saw(p, f / sr), 160 + 1100 * vel * Math.Exp(-t / 0.08), 0.9, sr);
            // Dividing by tanh(1.4) maps an input of 1 back to 1, so the saturation adds colour
            // without lowering full level.
            double v = Math.Tanh(1.4 * (0.9 * Osc.Sine(p) + 0.5 * saw)) / Math.Tanh(1.4);
            y[i] = v * Env.Adsr(t, gate, 0.004, 0.3, 0.6, release) * (0.5 + 0.5 * vel);
        }
        return y;
    }

    /// <summary>Analogue-style synth bass for the driving groove: saw and pulse through a resonant low-pass.</summary>
    public static double[] SynthBass(int sr, double f, double gate, double vel, Rng rng)
    {
        const double release = 0.06;
        var y = new double[Buffers.Samples(gate + release, sr)];
        var svf = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / sr;
            double p = f * t;
            double osc = 0.6 * Osc.Saw(p, f / sr) + 0.4 * Osc.Pulse(p * 1.004, f / sr, 0.4);
            double cutoff = 140 + 1300 * vel * Math.Exp(-t / 0.11);
            // The sine joins after the filter, so the fundamental keeps its weight as the cutoff
            // falls towards 140 Hz.
            double v = svf.Process(osc, cutoff, 1.4, sr) + 0.7 * Osc.Sine(p);
            // Saturation comes before the envelope, so the drive stays the same while the note
            // fades.
            y[i] = Math.Tanh(1.2 * v) * Env.Adsr(t, gate, 0.003, 0.18, 0.55, release) * (0.5 + 0.5 * vel);
        }
        return y;
    }

    /// <summary>Breathy flute-like lead with delayed vibrato.</summary>
    public static double[] Flute(int sr, double f, double gate, double vel, Rng rng)
    {
        const double release = 0.16;
        var y = new double[Buffers.Samples(gate + release, sr)];
        // The breath noise is centred on 2f, capped at 0.4 of the sample rate to stay below
        // Nyquist for very high notes.
        var breath = Biquad.Bandpass(sr, Math.Min(2 * f, 0.4 * sr), 2.0);
        var tone = new Svf();
        var ph = new Phasor(0);
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / sr;
            double vib = 1 + 0.005 * Env.Rise(t - 0.2, 0.3) * Math.Sin(Osc.TwoPi * 5.2 * t);
            // Vibrato varies the frequency, so phase has to be accumulated. Multiplying the
            // changing frequency by t would make the pitch swing grow as the note goes on.
            double p = ph.Next(f * vib, sr);
            // Noise is drawn for every sample, so a longer or shorter flute note also changes the
            // jitter of the notes after it. The stronger noise term fades within the attack and
            // the 0.08 term stays.
            double v = Osc.Triangle(p) + 0.35 * Osc.Sine(2 * p) + 0.5 * breath.Process(rng.Bipolar()) * Math.Exp(-t / 0.15) + 0.08 * breath.Process(rng.Bipolar());
            v = tone.Process(v, 3500, 0.7, sr);
            y[i] = v * Env.Adsr(t, gate, 0.045, 0.3, 0.85, release) * (0.45 + 0.55 * vel);
        }
        return y;
    }

    /// <summary>Soft, slightly hollow synth lead for the night-drive tune.</summary>
    public static double[] NightLead(int sr, double f, double gate, double vel, Rng rng)
    {
        const double release = 0.22;
        var y = new double[Buffers.Samples(gate + release, sr)];
        var svf = new Svf();
        var ph = new Phasor(0);
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / sr;
            double vib = 1 + 0.004 * Env.Rise(t - 0.25, 0.4) * Math.Sin(Osc.TwoPi * 4.8 * t);
            double p = ph.Next(f * vib, sr);
            double osc = 0.6 * Osc.Pulse(p, f / sr, 0.32) + 0.4 * Osc.Saw(p * 1.003, f / sr);
            // The cutoff rests at 900 Hz and opens on the attack in proportion to velocity, so
            // louder notes are also brighter.
            double cutoff = 900 + 1600 * Env.Perc(t, 0.02, 0.3) * vel;
            y[i] = svf.Process(osc, cutoff, 0.9, sr) * Env.Adsr(t, gate, 0.025, 0.4, 0.7, release) * (0.45 + 0.55 * vel);
        }
        return y;
    }

    /// <summary>Wooden mallet (marimba-like): a few inharmonic partials, the upper ones short.</summary>
    public static double[] Mallet(int sr, double f, double gate, double vel, Rng rng)
    {
        double decay = 0.55 * Math.Pow(440 / f, 0.35);
        // The hold is capped at four time constants, when the main partial is down to about 2%, so
        // long notes don't render near-silence. At 440 Hz the cap is 2.2 s.
        double hold = Math.Min(gate + 0.1, 4 * decay);
        (double Ratio, double Amp, double Tau)[] partials = [(1, 1, decay), (3.93, 0.35 * vel, decay * 0.15), (9.2, 0.12 * vel, decay * 0.05)];
        return Additive(sr, f, hold + 0.2, partials, 0.0015, hold, 0.2, vel);
    }

    /// <summary>Bell/glockenspiel: bright inharmonic partials with long ring.</summary>
    public static double[] Bell(int sr, double f, double gate, double vel, Rng rng)
    {
        double decay = 0.9 * Math.Pow(880 / f, 0.3);
        (double, double, double)[] partials = [(1, 1, decay), (2.0, 0.3, decay * 0.6), (2.76, 0.42, decay * 0.45), (4.07, 0.2, decay * 0.25), (5.43, 0.14, decay * 0.18)];
        // The 0.35 s here must equal the release passed below, or the tail is cut off or padded
        // with silence.
        double len = gate + 0.35;
        return Additive(sr, f, len, partials, 0.001, gate, 0.35, vel);
    }

    /// <summary>Short synth pluck for arpeggios: filtered saw with a fast filter envelope.</summary>
    public static double[] Pluck(int sr, double f, double gate, double vel, Rng rng)
    {
        const double release = 0.12;
        var y = new double[Buffers.Samples(gate + release, sr)];
        var svf = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / sr;
            double p = f * t;
            double osc = 0.7 * Osc.Saw(p, f / sr) + 0.3 * Osc.Pulse(p * 0.998, f / sr, 0.5);
            // The base cutoff is tied to pitch, so the fundamental still passes on high notes once
            // the sweep has died away.
            double cutoff = 1.5 * f + 2600 * vel * Math.Exp(-t / 0.07);
            // There is no sustain level: the note decays even while held, and Release only brings
            // what is left to zero.
            double env = Env.Rise(t, 0.002) * Math.Exp(-t / 0.35) * Release(t, gate, release);
            y[i] = svf.Process(osc, cutoff, 1.1, sr) * env * (0.5 + 0.5 * vel);
        }
        return y;
    }

    /// <summary>Bright synth brass for fanfares: detuned saws whose filter opens on the attack.</summary>
    public static double[] Brass(int sr, double f, double gate, double vel, Rng rng)
    {
        const double release = 0.18;
        var y = new double[Buffers.Samples(gate + release, sr)];
        double[] detune = [-0.004, 0.0, 0.0045];
        // Each saw needs its own Phasor, because vibrato changes all three frequencies on every
        // sample.
        var phasors = detune.Select(_ => new Phasor(rng.NextDouble())).ToArray();
        var svf = new Svf();
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / sr;
            double vib = 1 + 0.004 * Env.Rise(t - 0.25, 0.2) * Math.Sin(Osc.TwoPi * 5.5 * t);
            double v = 0;
            for (int k = 0; k < detune.Length; k++)
            {
                double fk = f * (1 + detune[k]) * vib;
                v += Osc.Saw(phasors[k].Next(fk, sr), fk / sr);
            }
            double open = Env.Rise(t, 0.05) * (0.5 + 0.5 * Math.Exp(-t / 0.18));
            // The cutoff is a multiple of pitch, so the tone is similar across the range. At full
            // velocity it settles from the attack peak to 3.7f.
            v = svf.Process(v / 3, f * (1.2 + 5 * open * vel), 1.0, sr);
            y[i] = v * Env.Adsr(t, gate, 0.03, 0.25, 0.8, release) * (0.5 + 0.5 * vel);
        }
        return y;
    }

    /// <summary>
    /// Sums sines that each decay at their own rate, then shapes the total once with a shared
    /// attack, release and velocity scale. Length should be gate plus release so that the fade ends
    /// with the buffer.
    /// </summary>
    private static double[] Additive(int sr, double f, double length, (double Ratio, double Amp, double Tau)[] partials,
        double attack, double gate, double release, double vel)
    {
        var y = new double[Buffers.Samples(length, sr)];
        foreach (var (ratio, amp, tau) in partials)
        {
            // Skips partials that would alias. At 44.1 kHz the mallet's 9.2 ratio drops out above
            // about 2157 Hz.
            if (f * ratio > 0.45 * sr) continue;
            for (int i = 0; i < y.Length; i++)
            {
                double t = (double)i / sr;
                y[i] += amp * Math.Exp(-t / tau) * Osc.Sine(f * ratio * t);
            }
        }
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / sr;
            y[i] *= Env.Rise(t, attack) * Release(t, gate, release) * (0.35 + 0.65 * vel);
        }
        return y;
    }

    /// <summary>1 while held, then (1-u)² to exactly zero over the release.</summary>
    private static double Release(double t, double gate, double release)
    {
        if (t <= gate) return 1;
        double u = (t - gate) / release;
        // Halfway through the release the level is 0.25. Without the cut at u = 1 the square would
        // rise again past the end.
        return u >= 1 ? 0 : (1 - u) * (1 - u);
    }
}
