namespace Nightpark.SoundGen.Dsp;

/// <summary>
/// SplitMix64 generator. Our own so the output never depends on how a runtime
/// version implements System.Random: same seed, same bytes, everywhere.
/// </summary>
public sealed class Rng
{
    private ulong _state;

    public Rng(ulong seed) => _state = seed;

    public ulong NextUInt64()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    public double Range(double lo, double hi) => lo + (hi - lo) * NextDouble();

    /// <summary>Uniform in [-1, 1): white noise sample.</summary>
    public double Bipolar() => 2.0 * NextDouble() - 1.0;

    /// <summary>Standard normal (Box-Muller, one value per call).</summary>
    public double Gaussian()
    {
        double u1 = 1.0 - NextDouble();
        double u2 = NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2);
    }

    /// <summary>A buffer of white noise in [-1, 1).</summary>
    public double[] Noise(int length)
    {
        var x = new double[length];
        for (int i = 0; i < length; i++) x[i] = Bipolar();
        return x;
    }
}
