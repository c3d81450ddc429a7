namespace Nightpark.SoundGen.Dsp;

/// <summary>A resonant mode of a struck object: frequency, level and decay time constant.</summary>
public readonly record struct Mode(double Freq, double Amp, double Tau);

/// <summary>Struck-object synthesis: a bank of exponentially decaying sines, plus timeline helpers.</summary>
public static class Modal
{
    /// <summary>Adds the modes, struck at <paramref name="at"/> seconds, scaled by <paramref name="gain"/>.</summary>
    public static void Strike(double[] dst, int sr, double at, double gain, IEnumerable<Mode> modes, double pitch = 1.0)
    {
        int start = (int)Math.Round(at * sr);
        foreach (var m in modes)
        {
            double f = m.Freq * pitch;
            if (f > 0.45 * sr) continue;
            int len = Math.Min(dst.Length - start, (int)(m.Tau * 7 * sr));
            for (int j = 0; j < len; j++)
            {
                double t = (double)j / sr;
                // Sine phase starts at zero and the 0.3 ms rise keeps the strike click-free.
                dst[start + j] += gain * m.Amp * Env.Perc(t, 0.0003, m.Tau) * Osc.Sine(f * t);
            }
        }
    }

    /// <summary>Adds a shaped noise burst: rise, exponential decay, through an optional filter.</summary>
    public static void Burst(double[] dst, int sr, double at, double gain, double attack, double tau, Rng rng, IProcessor? filter = null)
    {
        int start = (int)Math.Round(at * sr);
        int len = Math.Min(dst.Length - start, (int)((attack + tau * 7) * sr));
        for (int j = 0; j < len; j++)
        {
            double t = (double)j / sr;
            double v = rng.Bipolar();
            if (filter is not null) v = filter.Process(v);
            dst[start + j] += gain * v * Env.Perc(t, attack, tau);
        }
    }

    /// <summary>Adds a sine whose pitch falls from f0 towards f1 (a thump), with a percussive envelope.</summary>
    public static void Thump(double[] dst, int sr, double at, double gain, double f0, double f1, double sweepTau, double tau)
    {
        int start = (int)Math.Round(at * sr);
        int len = Math.Min(dst.Length - start, (int)(tau * 7 * sr));
        var ph = new Phasor(0);
        for (int j = 0; j < len; j++)
        {
            double t = (double)j / sr;
            double f = f1 + (f0 - f1) * Math.Exp(-t / sweepTau);
            dst[start + j] += gain * Env.Perc(t, 0.001, tau) * Osc.Sine(ph.Next(f, sr));
        }
    }
}
