using Nightpark.SoundGen.Dsp;

namespace Nightpark.SoundGen.Sounds;

/// <summary>Gear clunk, collision crunch and the gate motor.</summary>
public static class MechanicalSounds
{
    // Selector fork in an oil-filled housing: a dull clonk, the steel rings heavily damped.
    private static readonly Mode[] GearMetal =
    [
        new(620, 0.4, 0.025), new(1480, 0.2, 0.018), new(2210, 0.15, 0.014), new(3370, 0.1, 0.011), new(4630, 0.06, 0.009),
    ];

    // Bumper and wing panel: plastic and thin steel, many damped modes.
    private static readonly Mode[] CarBody =
    [
        new(173, 0.5, 0.07), new(291, 0.42, 0.06), new(467, 0.36, 0.05), new(702, 0.3, 0.04),
        new(1089, 0.22, 0.035), new(1530, 0.18, 0.03), new(2240, 0.14, 0.025), new(3180, 0.1, 0.02),
    ];

    // Latch and relay of the gate controller.
    private static readonly Mode[] Latch =
    [
        new(640, 0.3, 0.04), new(1870, 0.3, 0.03), new(2960, 0.25, 0.025), new(4410, 0.18, 0.02),
    ];

    /// <summary>Gearbox clunk: the lever's knock, then the synchro engaging a moment later.</summary>
    public static double[] GearChange(int sr)
    {
        var rng = new Rng(0x6EA2);
        var y = new double[Buffers.Samples(0.26, sr)];
        Clunk(y, sr, 0.0, 1.0, 1.0, rng);
        Clunk(y, sr, 0.072, 0.55, 1.12, rng);
        Modal.Burst(y, sr, 0.115, 0.12, 0.0003, 0.003, rng, Biquad.Bandpass(sr, 3800, 2));
        for (int i = 0; i < y.Length; i++) y[i] = Math.Tanh(1.3 * y[i]);
        return y;
    }

    private static void Clunk(double[] y, int sr, double at, double strength, double pitch, Rng rng)
    {
        Modal.Thump(y, sr, at, 0.9 * strength, 150 * pitch, 80 * pitch, 0.012, 0.025);
        Modal.Burst(y, sr, at, 0.6 * strength, 0.0005, 0.01, rng, Biquad.Lowpass(sr, 1800));
        Modal.Strike(y, sr, at, strength, GearMetal, pitch);
    }

    /// <summary>Collision: a thud into the body, crackling plastic, then loose bits rattling down.</summary>
    public static double[] CarImpact(int sr)
    {
        var rng = new Rng(0x1A9AC7);
        var y = new double[Buffers.Samples(0.55, sr)];

        Modal.Thump(y, sr, 0, 1.0, 150, 58, 0.02, 0.07);
        Modal.Burst(y, sr, 0, 0.9, 0.0005, 0.025, rng, Biquad.Lowpass(sr, 5000));
        // Panels ringing under noise rather than clean tones: crunch, not a bell.
        Modal.Burst(y, sr, 0.001, 1.4, 0.001, 0.05, rng, Biquad.Bandpass(sr, 420, 3));
        Modal.Burst(y, sr, 0.001, 1.1, 0.001, 0.04, rng, Biquad.Bandpass(sr, 1150, 3));
        Modal.Burst(y, sr, 0.002, 0.8, 0.001, 0.035, rng, Biquad.Bandpass(sr, 2600, 2));
        Modal.Strike(y, sr, 0.001, 0.7, CarBody);

        // Crunch: plastic cracking in a rapidly thinning shower of tiny grains.
        for (double t = 0.003; t < 0.17; t += rng.Range(0.002, 0.012) / Math.Exp(-t / 0.06))
        {
            double amp = rng.Range(0.15, 0.5) * Math.Exp(-t / 0.06);
            Modal.Burst(y, sr, t, amp, 0.0002, rng.Range(0.0006, 0.002), rng, Biquad.Highpass(sr, rng.Range(1800, 4000)));
        }

        // Rattle: a broken piece bouncing, the gaps shrinking with each bounce.
        double at = 0.13, gap = 0.07, level = 0.4;
        while (at < 0.47 && level > 0.02)
        {
            Modal.Burst(y, sr, at, level, 0.0003, 0.003, rng, Biquad.Bandpass(sr, rng.Range(2500, 5000), 1.5));
            Modal.Strike(y, sr, at, level * 0.6, [new(rng.Range(1800, 4200), 1, 0.008), new(rng.Range(800, 1400), 0.5, 0.012)]);
            at += gap * rng.Range(0.8, 1.2);
            gap *= 0.8;
            level *= 0.74;
        }
        // And something loose in the panel buzzing a few times.
        foreach (double t in (double[])[0.19, 0.26, 0.34, 0.41])
            Modal.Strike(y, sr, t + rng.Range(-0.01, 0.01), 0.12 * Math.Exp(-(t - 0.19) / 0.2), CarBody.Skip(4), rng.Range(0.95, 1.08));

        for (int i = 0; i < y.Length; i++) y[i] = Math.Tanh(1.6 * y[i]);
        return y;
    }

    public const double GateSeconds = 2.0;

    /// <summary>
    /// Gate motor. The hum is exactly periodic over the file (every component a whole number
    /// of cycles), so when the game restarts it on end the hum carries straight on and only
    /// the latch clack repeats.
    /// </summary>
    public static double[] GateOpened(int sr)
    {
        var rng = new Rng(0x6A7E);
        int n = Buffers.Samples(GateSeconds, sr);

        // Frequencies in multiples of 1/GateSeconds so they complete whole cycles.
        var buzz = new double[n];
        var whine = new double[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / sr;
            buzz[i] = Math.Abs(Osc.Sine(50 * t)) - 2 / Math.PI; // full-wave rectified mains: 100 Hz and up
            double p = 420 * t + 4.0 / (Osc.TwoPi * 1.5) * Math.Sin(Osc.TwoPi * 1.5 * t);
            whine[i] = 0.7 * Osc.Sine(p) + 0.3 * Osc.Sine(2 * p);
        }
        buzz = Buffers.ProcessLoop(buzz, Biquad.Lowpass(sr, 1400, 0.9));
        var mesh = Buffers.ProcessLoop(rng.Noise(n), Biquad.Bandpass(sr, 1100, 2));
        var rumble = Buffers.ProcessLoop(rng.Noise(n), new Chain(Biquad.Lowpass(sr, 180), Biquad.Lowpass(sr, 180)));

        var y = new double[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / sr;
            double teeth = 0.5 + 0.5 * Osc.Sine(35 * t);
            double sway = 1 + 0.08 * Osc.Sine(2.5 * t);
            y[i] = sway * (0.5 * buzz[i] + 0.1 * whine[i] + 0.12 * mesh[i] * teeth + 0.6 * rumble[i]);
        }
        // Start the period at a gentle upward zero crossing, so the very first play
        // doesn't begin with a step; rotating a periodic signal keeps it seamless.
        y = Rotate(y, QuietestZeroCrossing(y));

        // Latch clack at the start (with a small bounce), on top of the running hum.
        // Kept moderate: the game restarts this file back to back while the gate moves.
        Modal.Burst(y, sr, 0, 0.35, 0.0003, 0.003, rng, Biquad.Highpass(sr, 2000));
        Modal.Strike(y, sr, 0, 0.4, Latch);
        Modal.Thump(y, sr, 0, 0.25, 220, 140, 0.01, 0.03);
        Modal.Burst(y, sr, 0.028, 0.14, 0.0003, 0.002, rng, Biquad.Highpass(sr, 2500));
        Modal.Strike(y, sr, 0.028, 0.15, Latch, 1.06);
        return y;
    }

    private static int QuietestZeroCrossing(double[] y)
    {
        int best = 0;
        double bestSlope = double.MaxValue;
        for (int i = 0; i + 1 < y.Length; i++)
        {
            if (y[i] <= 0 && y[i + 1] > 0 && y[i + 1] - y[i] < bestSlope)
            {
                bestSlope = y[i + 1] - y[i];
                best = i + 1;
            }
        }
        return best;
    }

    private static double[] Rotate(double[] y, int start)
    {
        var r = new double[y.Length];
        for (int i = 0; i < y.Length; i++) r[i] = y[(start + i) % y.Length];
        return r;
    }
}
