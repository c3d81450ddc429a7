namespace Nightpark.SoundGen.Dsp;

/// <summary>Amplitude envelopes as functions of time in seconds.</summary>
public static class Env
{
    /// <summary>Smooth (sin²) rise from 0 to 1 over the attack time.</summary>
    public static double Rise(double t, double attack)
    {
        if (t <= 0) return 0;
        if (t >= attack) return 1;
        double s = Math.Sin(0.5 * Math.PI * t / attack);
        return s * s;
    }

    /// <summary>Percussive envelope: short smooth attack, then exponential decay.</summary>
    public static double Perc(double t, double attack, double tau)
    {
        if (t <= 0) return 0;
        return t < attack ? Rise(t, attack) : Math.Exp(-(t - attack) / tau);
    }

    /// <summary>
    /// ADSR for a note held for <paramref name="gate"/> seconds. Decay is exponential
    /// towards the sustain level; release falls as (1-u)² and reaches exactly zero,
    /// so a voice can be cut at gate + release without a click.
    /// </summary>
    public static double Adsr(double t, double gate, double attack, double decay, double sustain, double release)
    {
        if (t <= 0) return 0;
        if (t < gate) return Held(t, attack, decay, sustain);
        double u = (t - gate) / release;
        if (u >= 1) return 0;
        double level = Held(gate, attack, decay, sustain);
        return level * (1 - u) * (1 - u);
    }

    private static double Held(double t, double attack, double decay, double sustain)
    {
        if (t < attack) return Rise(t, attack);
        return sustain + (1 - sustain) * Math.Exp(-(t - attack) / decay);
    }

    /// <summary>Fade factor that is 1 until <paramref name="start"/> and reaches 0 at <paramref name="end"/>.</summary>
    public static double FadeOut(double t, double start, double end)
    {
        if (t <= start) return 1;
        if (t >= end) return 0;
        double c = Math.Cos(0.5 * Math.PI * (t - start) / (end - start));
        return c * c;
    }
}
