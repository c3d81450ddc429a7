namespace Nightpark.SoundGen.Dsp;

/// <summary>Whole-buffer helpers: mixing, filtering, and the loop-friendly variants.</summary>
public static class Buffers
{
    /// <summary>
    /// Adds <paramref name="src"/> at <paramref name="offset"/>. With wrap, whatever runs
    /// past the end continues at the start, so note tails carry over a loop point.
    /// </summary>
    public static void AddAt(double[] dst, double[] src, long offset, double gain = 1.0, bool wrap = false)
    {
        int n = dst.Length;
        for (int i = 0; i < src.Length; i++)
        {
            long j = offset + i;
            if (wrap)
            {
                j %= n;
                if (j < 0) j += n;
            }
            else if (j < 0 || j >= n)
            {
                continue;
            }
            dst[j] += src[i] * gain;
        }
    }

    /// <summary>Mixes src into dst sample by sample with a gain.</summary>
    public static void Mix(double[] dst, double[] src, double gain = 1.0)
    {
        int n = Math.Min(dst.Length, src.Length);
        for (int i = 0; i < n; i++) dst[i] += src[i] * gain;
    }

    /// <summary>Runs a processor over the buffer once (one-shot sounds).</summary>
    public static double[] Process(double[] x, IProcessor p)
    {
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = p.Process(x[i]);
        return y;
    }

    /// <summary>
    /// Filters a buffer that is one period of a loop. The processor first runs over the
    /// whole buffer to settle, then again for real, so its state at the start already
    /// holds the end of the loop: filter ringing and reverb tails cross the seam.
    /// </summary>
    public static double[] ProcessLoop(double[] x, IProcessor p)
    {
        for (int i = 0; i < x.Length; i++) p.Process(x[i]);
        return Process(x, p);
    }

    public static double Peak(double[] x)
    {
        double m = 0;
        foreach (var v in x) m = Math.Max(m, Math.Abs(v));
        return m;
    }

    public static void Scale(double[] x, double gain)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= gain;
    }

    public static int Samples(double seconds, int sampleRate) => (int)Math.Round(seconds * sampleRate);
}
