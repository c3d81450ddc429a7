/*
 * Renders drum hits into new mono buffers, one method per sound, with both hi-hats sharing Hat.
 * Each hit shapes tones or filtered noise with Env curves and scales the result by vel. Filters
 * are built per hit, so no ringing leaks from one to the next, but the Rng belongs to the caller
 * and advances with every hit. Changing the number or order of draws therefore alters the noise of
 * later sounds made with the same generator.
 */
using Nightpark.SoundGen.Dsp;

namespace Nightpark.SoundGen.Music;

/// <summary>Synthesised drum kit. Every hit starts from silence with a sub-millisecond ramp.</summary>
public static class Drums
{
    /// <summary>Kick: sine with a fast downward pitch sweep plus a soft beater click.</summary>
    public static double[] Kick(int sr, double vel, Rng rng)
    {
        var y = new double[Buffers.Samples(0.5, sr)];
        var click = Biquad.Lowpass(sr, 3500);
        var ph = new Phasor(0);
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / sr;
            // Falls from 151 Hz at the strike towards 46 Hz; after 32 ms it is near 85 Hz. Because
            // the frequency moves, phase is accumulated in a Phasor instead of computed as f * t.
            double f = 46 + 105 * Math.Exp(-t / 0.032);
            double body = Osc.Sine(ph.Next(f, sr)) * Env.Perc(t, 0.0015, 0.2) * Env.FadeOut(t, 0.38, 0.5);
            double beater = click.Process(rng.Bipolar()) * Env.Perc(t, 0.0005, 0.004);
            // Dividing by tanh(1.5) keeps a full-scale body at 1 while quieter parts are lifted:
            // 0.5 becomes about 0.70.
            y[i] = vel * (Math.Tanh(1.5 * body) / Math.Tanh(1.5) + 0.35 * beater);
        }
        return y;
    }

    /// <summary>Snare: two drum-head modes plus band-limited noise for the wires.</summary>
    public static double[] Snare(int sr, double vel, Rng rng)
    {
        var y = new double[Buffers.Samples(0.32, sr)];
        var wires = new Chain(Biquad.Highpass(sr, 1400), Biquad.Lowpass(sr, 9000));
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / sr;
            double head = 0.55 * Osc.Sine(185 * t) * Env.Perc(t, 0.001, 0.045) + 0.3 * Osc.Sine(335 * t) * Env.Perc(t, 0.001, 0.028);
            double noise = wires.Process(rng.Bipolar()) * Env.Perc(t, 0.001, 0.085);
            // The noise is still at about 5% of its peak after 0.25 s, so the fade is what brings
            // the buffer end to silence.
            y[i] = vel * (head + 0.9 * noise) * Env.FadeOut(t, 0.25, 0.32);
        }
        return y;
    }

    /// <summary>Closed hi-hat: a metallic square-wave cluster and noise, high-passed.</summary>
    public static double[] ClosedHat(int sr, double vel, Rng rng) => Hat(sr, vel, rng, 0.022, 0.09);

    public static double[] OpenHat(int sr, double vel, Rng rng) => Hat(sr, vel, rng, 0.16, 0.5);

    /// <summary>
    /// Both hats run this code and differ only in decay time and length. The fade covers the last
    /// fifth, so it starts at 0.072 s for the closed hat and 0.4 s for the open one.
    /// </summary>
    private static double[] Hat(int sr, double vel, Rng rng, double tau, double length)
    {
        // Inharmonic square partials give the metal; noise gives the sizzle.
        double[] freqs = [317, 439, 531, 693, 811, 1043];
        var y = new double[Buffers.Samples(length, sr)];
        // Two identical stages in series double the slope, cutting the low partials harder than
        // one would.
        var hp = new Chain(Biquad.Highpass(sr, 6500, 0.8), Biquad.Highpass(sr, 6500, 0.8));
        // Random start phases keep the six pulses from lining up at the strike. ToArray takes
        // these draws before the first noise sample.
        var phases = freqs.Select(_ => rng.NextDouble()).ToArray();
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / sr;
            double metal = 0;
            for (int k = 0; k < freqs.Length; k++) metal += Osc.Pulse(phases[k] + freqs[k] * t, freqs[k] / sr);
            double v = hp.Process(0.12 * metal + rng.Bipolar());
            y[i] = vel * 0.5 * v * Env.Perc(t, 0.0005, tau) * Env.FadeOut(t, length * 0.8, length);
        }
        return y;
    }

    /// <summary>Rim click: a short woody ping.</summary>
    public static double[] Rim(int sr, double vel, Rng rng)
    {
        var y = new double[Buffers.Samples(0.08, sr)];
        var bp = Biquad.Bandpass(sr, 2500, 1.5);
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / sr;
            double v = 0.8 * Osc.Sine(1720 * t) * Env.Perc(t, 0.0004, 0.009) + 0.5 * Osc.Sine(820 * t) * Env.Perc(t, 0.0004, 0.014);
            // The noise lasts only a few milliseconds and forms the tick; the two sines above
            // carry the ping.
            v += 0.6 * bp.Process(rng.Bipolar()) * Env.Perc(t, 0.0003, 0.004);
            y[i] = vel * v * Env.FadeOut(t, 0.06, 0.08);
        }
        return y;
    }

    /// <summary>Hand clap: three quick noise bursts then a short room tail.</summary>
    public static double[] Clap(int sr, double vel, Rng rng)
    {
        var y = new double[Buffers.Samples(0.3, sr)];
        var bp = new Chain(Biquad.Bandpass(sr, 1300, 1.1), Biquad.Highpass(sr, 600));
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / sr;
            double env = 0.0;
            // Perc is 0 for negative time, so each burst waits for its offset. Taking the maximum
            // instead of a sum stops overlaps from adding up: at 12 ms the first burst is near
            // 0.06, the second near 0.88, and 0.88 is used.
            foreach (double s in (double[])[0.0, 0.011, 0.022]) env = Math.Max(env, Env.Perc(t - s, 0.0005, 0.004));
            env = Math.Max(env, 0.55 * Env.Perc(t - 0.028, 0.001, 0.07));
            y[i] = vel * 1.6 * bp.Process(rng.Bipolar()) * env * Env.FadeOut(t, 0.24, 0.3);
        }
        return y;
    }

    /// <summary>Shaker: soft-attack band of high noise.</summary>
    public static double[] Shaker(int sr, double vel, Rng rng)
    {
        var y = new double[Buffers.Samples(0.1, sr)];
        // The cap takes effect below 17500 Hz; at 16000 Hz the centre becomes 6400 Hz.
        var bp = Biquad.Bandpass(sr, Math.Min(7000, 0.4 * sr), 1.2);
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / sr;
            y[i] = vel * 0.7 * bp.Process(rng.Bipolar()) * Env.Perc(t, 0.012, 0.035) * Env.FadeOut(t, 0.07, 0.1);
        }
        return y;
    }

    /// <summary>Crash cymbal: long bright wash.</summary>
    public static double[] Crash(int sr, double vel, Rng rng)
    {
        const double length = 2.2;
        var y = new double[Buffers.Samples(length, sr)];
        var hp = Biquad.Highpass(sr, 3500, 0.7);
        var lp = new OnePoleLowpass(sr, 11000);
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / sr;
            double v = lp.Process(hp.Process(rng.Bipolar()));
            // A fast decay gives the initial splash and a slow one the wash. Their weights sum to
            // 1, so the envelope peaks close to 1.
            y[i] = vel * 0.6 * v * (0.6 * Env.Perc(t, 0.001, 0.08) + 0.4 * Env.Perc(t, 0.002, 0.7)) * Env.FadeOut(t, 1.6, length);
        }
        return y;
    }
}
