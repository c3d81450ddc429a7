namespace Nightpark.SoundGen.Dsp;

/// <summary>
/// Waveforms as functions of phase in cycles ([0, 1)). The saw and pulse use
/// PolyBLEP so bright notes don't alias into a mess of inharmonic whistles.
/// </summary>
public static class Osc
{
    public const double TwoPi = 2.0 * Math.PI;

    public static double Sine(double phase) => Math.Sin(TwoPi * phase);

    public static double Triangle(double phase) => 1.0 - 4.0 * Math.Abs(Frac(phase + 0.25) - 0.5);

    /// <summary>Band-limited sawtooth; dt is frequency / sample rate.</summary>
    public static double Saw(double phase, double dt)
    {
        phase = Frac(phase);
        return 2.0 * phase - 1.0 - PolyBlep(phase, dt);
    }

    /// <summary>Band-limited pulse with the given duty cycle.</summary>
    public static double Pulse(double phase, double dt, double width = 0.5)
    {
        phase = Frac(phase);
        double y = phase < width ? 1.0 : -1.0;
        y += PolyBlep(phase, dt);
        y -= PolyBlep(Frac(phase - width + 1.0), dt);
        return y;
    }

    public static double Frac(double x) => x - Math.Floor(x);

    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0;
    }
}

/// <summary>Phase accumulator for oscillators whose frequency changes per sample.</summary>
public struct Phasor
{
    public double Phase;

    public Phasor(double phase) => Phase = phase;

    /// <summary>Returns the current phase, then advances by freq / sampleRate.</summary>
    public double Next(double freq, double sampleRate)
    {
        double p = Phase;
        Phase += freq / sampleRate;
        Phase -= Math.Floor(Phase);
        return p;
    }
}
