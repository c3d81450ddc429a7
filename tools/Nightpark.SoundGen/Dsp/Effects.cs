/*
 * Two delay-based effects that take one sample at a time and keep their state in ring buffers.
 * Each buffer slot is read before it is overwritten, so a buffer's length is its delay in samples.
 * Both return only the delayed signal, so a caller who wants the dry sound must mix it in. State
 * carries over between calls, which lets Buffers.ProcessLoop settle an effect before the real
 * pass.
 */
namespace Nightpark.SoundGen.Dsp;

/// <summary>
/// Mono Schroeder/Moorer reverb: eight damped combs in parallel into four
/// allpasses. Delay lengths are the classic 44.1 kHz ones, scaled to the rate.
/// </summary>
public sealed class Reverb : IProcessor
{
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllpassLengths = [556, 441, 341, 225];

    private readonly double[][] _comb;
    private readonly int[] _combPos;
    private readonly double[] _combLp;
    private readonly double[][] _ap;
    private readonly int[] _apPos;
    private readonly double _feedback;
    private readonly double _damp;
    private readonly double[] _pre;
    private int _prePos;

    /// <param name="size">0..1, longer tail when larger.</param>
    /// <param name="damping">0..1, darker tail when larger.</param>
    /// <param name="preDelaySeconds">gap before the tail starts, keeps attacks clear.</param>
    public Reverb(int sampleRate, double size = 0.8, double damping = 0.35, double preDelaySeconds = 0.02)
    {
        double scale = sampleRate / 44100.0;
        // At 22050 Hz the scale is 0.5 and the 1116-sample comb becomes 558; the minimum of 1
        // keeps the modulo in Process valid.
        _comb = CombLengths.Select(l => new double[Math.Max(1, (int)(l * scale))]).ToArray();
        _combPos = new int[_comb.Length];
        _combLp = new double[_comb.Length];
        _ap = AllpassLengths.Select(l => new double[Math.Max(1, (int)(l * scale))]).ToArray();
        _apPos = new int[_ap.Length];
        // Size 0 to 1 maps to 0.7 to 0.98, staying below 1 so that the combs decay.
        _feedback = 0.7 + 0.28 * size;
        _damp = damping;
        _pre = new double[Math.Max(1, (int)(preDelaySeconds * sampleRate))];
    }

    public double Process(double x)
    {
        double input = _pre[_prePos];
        _pre[_prePos] = x;
        _prePos = (_prePos + 1) % _pre.Length;
        input *= 0.015;

        double sum = 0;
        for (int i = 0; i < _comb.Length; i++)
        {
            var buf = _comb[i];
            double y = buf[_combPos[i]];
            // The weights sum to 1, so this low-pass adds no gain to the comb loop; highs lose a
            // little more on each trip round.
            _combLp[i] = y * (1 - _damp) + _combLp[i] * _damp;
            buf[_combPos[i]] = input + _combLp[i] * _feedback;
            _combPos[i] = (_combPos[i] + 1) % buf.Length;
            sum += y;
        }

        for (int i = 0; i < _ap.Length; i++)
        {
            var buf = _ap[i];
            double b = buf[_apPos[i]];
            buf[_apPos[i]] = sum + b * 0.5;
            _apPos[i] = (_apPos[i] + 1) % buf.Length;
            // Uses the sum that entered this stage, so the buffer write above has to come first.
            sum = b - sum;
        }
        return sum;
    }
}

/// <summary>Feedback echo with a low-pass in the loop so repeats get darker, like tape.</summary>
public sealed class Echo : IProcessor
{
    private readonly double[] _buf;
    private readonly double _feedback;
    private readonly OnePoleLowpass _tone;
    private readonly Biquad _thin;
    private int _pos;

    public Echo(int sampleRate, double delaySeconds, double feedback, double toneHz = 3000)
    {
        _buf = new double[Math.Max(1, (int)Math.Round(delaySeconds * sampleRate))];
        _feedback = feedback;
        _tone = new OnePoleLowpass(sampleRate, toneHz);
        _thin = Biquad.Highpass(sampleRate, 180);
    }

    public double Process(double x)
    {
        double y = _buf[_pos];
        // Filtering happens on the way back into the buffer: the first repeat is unfiltered, the
        // second filtered once, the third twice.
        _buf[_pos] = x + _thin.Process(_tone.Process(y)) * _feedback;
        _pos = (_pos + 1) % _buf.Length;
        return y;
    }
}
