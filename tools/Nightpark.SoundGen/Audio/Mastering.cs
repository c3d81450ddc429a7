using Nightpark.SoundGen.Dsp;

namespace Nightpark.SoundGen.Audio;

/// <summary>Final clean-up shared by every sound: no DC, a common peak level, 16-bit output.</summary>
public static class Mastering
{
    /// <summary>-1 dBFS, leaves headroom for resampling in the game's mixer.</summary>
    public static readonly double TargetPeak = Math.Pow(10, -1.0 / 20);

    /// <summary>One-shots: high-pass away any DC, make the very end reach silence, normalise.</summary>
    public static void FinishOneShot(double[] x, int sampleRate)
    {
        var hp = Buffers.Process(x, Biquad.Highpass(sampleRate, 18, 0.6));
        int fade = Math.Min(x.Length, Buffers.Samples(0.012, sampleRate));
        for (int i = 0; i < x.Length; i++)
        {
            double g = 1.0;
            int fromEnd = x.Length - 1 - i;
            if (fromEnd < fade) g = (double)fromEnd / fade;
            x[i] = hp[i] * g;
        }
        Normalize(x);
    }

    /// <summary>
    /// Loops: the same high-pass run seam-aware, then the exact mean removed (for a
    /// periodic signal that is its DC), then normalise. Nothing here breaks the seam.
    /// </summary>
    public static void FinishLoop(double[] x, int sampleRate)
    {
        var hp = Buffers.ProcessLoop(x, Biquad.Highpass(sampleRate, 18, 0.6));
        double mean = hp.Average();
        for (int i = 0; i < x.Length; i++) x[i] = hp[i] - mean;
        Normalize(x);
    }

    public static void Normalize(double[] x)
    {
        double peak = Buffers.Peak(x);
        if (peak > 0) Buffers.Scale(x, TargetPeak / peak);
    }

    public static short[] ToPcm16(double[] x)
    {
        var pcm = new short[x.Length];
        for (int i = 0; i < x.Length; i++)
            pcm[i] = (short)Math.Clamp(Math.Round(x[i] * 32767.0), -32768, 32767);
        return pcm;
    }
}
