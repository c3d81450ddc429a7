namespace Nightpark.SoundGen.Dsp;

/// <summary>Anything that turns one input sample into one output sample and keeps state.</summary>
public interface IProcessor
{
    double Process(double x);
}

/// <summary>Second-order section with the usual cookbook designs (transposed direct form II).</summary>
public sealed class Biquad : IProcessor
{
    private readonly double _b0, _b1, _b2, _a1, _a2;
    private double _z1, _z2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0;
        _a1 = a1 / a0; _a2 = a2 / a0;
    }

    public static Biquad Lowpass(double sampleRate, double freq, double q = 0.7071)
    {
        var (cos, alpha) = Prewarp(sampleRate, freq, q);
        return new Biquad((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad Highpass(double sampleRate, double freq, double q = 0.7071)
    {
        var (cos, alpha) = Prewarp(sampleRate, freq, q);
        return new Biquad((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band-pass with 0 dB gain at the centre frequency.</summary>
    public static Biquad Bandpass(double sampleRate, double freq, double q)
    {
        var (cos, alpha) = Prewarp(sampleRate, freq, q);
        return new Biquad(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    private static (double Cos, double Alpha) Prewarp(double sampleRate, double freq, double q)
    {
        // Keep designs sane when a caller asks for something near Nyquist.
        freq = Math.Clamp(freq, 5.0, 0.45 * sampleRate);
        double w = 2 * Math.PI * freq / sampleRate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    public double Process(double x)
    {
        double y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }
}

/// <summary>One-pole low-pass: gentle 6 dB/octave smoothing.</summary>
public sealed class OnePoleLowpass : IProcessor
{
    private readonly double _a;
    private double _y;

    public OnePoleLowpass(double sampleRate, double freq) => _a = 1 - Math.Exp(-2 * Math.PI * freq / sampleRate);

    public double Process(double x) => _y += _a * (x - _y);
}

/// <summary>
/// Topology-preserving state-variable filter. Stable when the cutoff moves every
/// sample, which is what filter-envelope synth voices need.
/// </summary>
public sealed class Svf
{
    private double _ic1, _ic2;

    public double Low { get; private set; }
    public double Band { get; private set; }
    public double High { get; private set; }

    /// <summary>Runs one sample; read Low/Band/High afterwards. Returns the low-pass output.</summary>
    public double Process(double x, double cutoff, double q, double sampleRate)
    {
        cutoff = Math.Clamp(cutoff, 10.0, 0.45 * sampleRate);
        double g = Math.Tan(Math.PI * cutoff / sampleRate);
        double k = 1.0 / q;
        double a1 = 1.0 / (1.0 + g * (g + k));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = x - _ic2;
        double v1 = a1 * _ic1 + a2 * v3;
        double v2 = _ic2 + a2 * _ic1 + a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
        return v2;
    }
}

/// <summary>Chains processors so a filter cascade can be passed around as one.</summary>
public sealed class Chain : IProcessor
{
    private readonly IProcessor[] _stages;

    public Chain(params IProcessor[] stages) => _stages = stages;

    public double Process(double x)
    {
        foreach (var s in _stages) x = s.Process(x);
        return x;
    }
}
