using Nightpark.SoundGen.Dsp;

namespace Nightpark.SoundGen.Sounds;

/// <summary>
/// Engine loop for a small four-cylinder petrol car. The game plays it at 0.35x (idle)
/// to 0.8x (fast), so it is recorded high: ~131 Hz firing rate (about 3900 rpm), which
/// lands near 1400 rpm at idle and 3100 rpm flat out.
/// </summary>
public static class EngineSound
{
    public const double LoopSeconds = 3.0;

    /// <summary>Four-stroke cycles (two crank turns, four firings) in one loop.</summary>
    public const int Cycles = 98;

    public static double[] CarAcc(int sr)
    {
        var rng = new Rng(0xE4617E);
        int n = Buffers.Samples(LoopSeconds, sr);
        // Every event is placed modulo n and every filter runs seam-aware, so the loop
        // point is just another instant of the same steady engine.
        double firing = (double)n / (Cycles * 4);

        // Cylinders never match exactly; the uneven pulses give the lumpy, rough sound.
        double[] cylinderGain = [1.0, 0.84, 0.95, 0.88];
        var pulses = new double[n];
        var combustion = new double[n];
        var burstNoise = rng.Noise(n);
        for (int i = 0; i < Cycles * 4; i++)
        {
            double t0 = (i + 0.035 * rng.Gaussian()) * firing;
            double amp = cylinderGain[i % 4] * (1 + 0.1 * rng.Gaussian());
            AddPulse(pulses, t0, 3 * amp, 0.025 * firing);
            AddBurst(combustion, burstNoise, t0, amp * (0.7 + 0.3 * rng.NextDouble()), 0.45 * firing);
        }

        // Exhaust: the pressure pulses ringing a few pipe resonances, plus low body.
        var body = Buffers.ProcessLoop(pulses, Biquad.Lowpass(sr, 500, 0.9));
        var pipe1 = Buffers.ProcessLoop(pulses, Biquad.Bandpass(sr, 280, 2.5));
        var pipe2 = Buffers.ProcessLoop(pulses, Biquad.Bandpass(sr, 650, 3.0));
        var pipe3 = Buffers.ProcessLoop(pulses, Biquad.Bandpass(sr, 1400, 4.0));
        var pipe4 = Buffers.ProcessLoop(pulses, Biquad.Bandpass(sr, 2600, 5.0));
        var rasp = Buffers.ProcessLoop(combustion, new Chain(Biquad.Bandpass(sr, 1500, 0.7), Biquad.Lowpass(sr, 5000)));

        // Intake roar: steady band of noise that swells with each induction stroke.
        var intake = Buffers.ProcessLoop(rng.Noise(n), new Chain(Biquad.Bandpass(sr, 3200, 0.8), Biquad.Lowpass(sr, 6000)));

        var y = new double[n];
        for (int i = 0; i < n; i++)
        {
            double phase = i / firing; // whole number at every firing, and at the seam
            double swell = 0.55 + 0.45 * (0.5 + 0.5 * Math.Cos(Osc.TwoPi * (phase - 0.3)));
            double v = 1.0 * body[i] + 1.2 * pipe1[i] + 1.0 * pipe2[i] + 0.9 * pipe3[i] + 0.5 * pipe4[i]
                     + 0.6 * rasp[i] + 0.25 * intake[i] * swell;
            y[i] = v;
        }

        // Mild saturation for grit, at a fixed drive relative to the peak.
        double peak = Buffers.Peak(y);
        for (int i = 0; i < n; i++) y[i] = Math.Tanh(1.6 * y[i] / peak);
        return Buffers.ProcessLoop(y, new Chain(Biquad.Highpass(sr, 35), Biquad.Lowpass(sr, 9000)));
    }

    // Exhaust pressure pulse: fast rise, slower fall, (t/τ)·e^(1-t/τ).
    private static void AddPulse(double[] dst, double t0, double amp, double tau)
    {
        int n = dst.Length;
        int start = (int)Math.Ceiling(t0);
        int len = (int)(10 * tau);
        for (int j = 0; j < len; j++)
        {
            double t = start + j - t0;
            double v = amp * (t / tau) * Math.Exp(1 - t / tau);
            dst[((start + j) % n + n) % n] += v;
        }
    }

    // Combustion crackle: a slice of noise under a short swell after each firing.
    private static void AddBurst(double[] dst, double[] noise, double t0, double amp, double length)
    {
        int n = dst.Length;
        int start = (int)Math.Ceiling(t0);
        for (int j = 0; j < (int)length; j++)
        {
            double u = (start + j - t0) / length;
            double env = Env.Rise(u, 1.0 / 6) * (1 - u) * (1 - u);
            int k = ((start + j) % n + n) % n;
            dst[k] += amp * env * noise[k];
        }
    }
}
