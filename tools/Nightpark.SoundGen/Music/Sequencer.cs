using Nightpark.SoundGen.Dsp;

namespace Nightpark.SoundGen.Music;

/// <summary>Renders one pitched note: sample rate, Hz, held seconds, velocity 0..1, noise source.</summary>
public delegate double[] Instrument(int sampleRate, double freq, double gate, double velocity, Rng rng);

/// <summary>Renders one drum hit at a velocity.</summary>
public delegate double[] Drum(int sampleRate, double velocity, Rng rng);

/// <summary>Echo and reverb for a song's send buses.</summary>
public sealed record MixSettings(
    double ReverbSize = 0.8,
    double ReverbDamping = 0.4,
    double ReverbReturn = 0.3,
    double EchoSteps = 3,
    double EchoFeedback = 0.35,
    double EchoReturn = 0.3);

/// <summary>
/// A looping piece on a sixteenth-note grid. Everything is rendered into one loop-length
/// buffer per track with tails wrapping to the start, and the effect buses run seam-aware,
/// so the last bar flows into the first with no gap or click.
/// </summary>
public sealed class Arrangement
{
    private readonly List<Track> _tracks = [];
    private readonly ulong _seed;

    public Arrangement(int sampleRate, double bpm, int bars, ulong seed, int stepsPerBar = 16)
    {
        SampleRate = sampleRate;
        Bpm = bpm;
        Bars = bars;
        StepsPerBar = stepsPerBar;
        _seed = seed;
        Length = (int)Math.Round(TotalSteps * StepSeconds * sampleRate);
    }

    public int SampleRate { get; }
    public double Bpm { get; }
    public int Bars { get; }
    public int StepsPerBar { get; }
    public int TotalSteps => Bars * StepsPerBar;
    public double StepSeconds => 60.0 / Bpm / 4.0;
    public int Length { get; }

    /// <summary>How far (fraction of a step) off-beat sixteenths are pushed late.</summary>
    public double Swing { get; set; }

    public Track Track(string name, double gain, double reverb = 0, double echo = 0)
    {
        var t = new Track(this, new Rng(_seed ^ StableHash(name)), gain, reverb, echo);
        _tracks.Add(t);
        return t;
    }

    /// <summary>Seconds from the loop start to a (fractional) step, with swing applied.</summary>
    public double TimeOf(double step)
    {
        double whole = Math.Floor(step);
        double frac = step - whole;
        double swung = whole + (((long)whole & 1) == 1 ? Swing : 0);
        double next = whole + 1 + (((long)whole & 1) == 0 ? Swing : 0);
        return (swung + (next - swung) * frac) * StepSeconds;
    }

    public double[] Mixdown(MixSettings mix)
    {
        int n = Length;
        var master = new double[n];
        var reverbIn = new double[n];
        var echoIn = new double[n];
        foreach (var t in _tracks)
        {
            Buffers.Mix(master, t.Dry, t.Gain);
            Buffers.Mix(reverbIn, t.Dry, t.Gain * t.ReverbSend);
            Buffers.Mix(echoIn, t.Dry, t.Gain * t.EchoSend);
        }

        var echo = Buffers.ProcessLoop(echoIn, new Echo(SampleRate, mix.EchoSteps * StepSeconds, mix.EchoFeedback));
        Buffers.Mix(reverbIn, echo, 0.35);
        var reverb = Buffers.ProcessLoop(reverbIn, new Reverb(SampleRate, mix.ReverbSize, mix.ReverbDamping));

        Buffers.Mix(master, echo, mix.EchoReturn);
        Buffers.Mix(master, reverb, mix.ReverbReturn);
        return master;
    }

    // FNV-1a: string.GetHashCode is randomised per process, which would break determinism.
    private static ulong StableHash(string s)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in s)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return h;
    }
}

/// <summary>One instrument's part, with its level and effect sends.</summary>
public sealed class Track
{
    private readonly Arrangement _song;
    private readonly Rng _rng;

    internal Track(Arrangement song, Rng rng, double gain, double reverb, double echo)
    {
        _song = song;
        _rng = rng;
        Gain = gain;
        ReverbSend = reverb;
        EchoSend = echo;
        Dry = new double[song.Length];
    }

    public double[] Dry { get; }
    public double Gain { get; }
    public double ReverbSend { get; }
    public double EchoSend { get; }

    /// <summary>Random timing spread in seconds, so parts don't sound quantised to death.</summary>
    public double TimingJitter { get; set; } = 0.003;

    /// <summary>Random velocity spread (fraction).</summary>
    public double VelocityJitter { get; set; } = 0.08;

    public void Note(double step, double lengthSteps, int midi, double velocity, Instrument instrument)
    {
        double start = _song.TimeOf(step);
        double gate = _song.TimeOf(step + lengthSteps) - start;
        double v = Math.Clamp(velocity * (1 + VelocityJitter * _rng.Bipolar()), 0, 1);
        var voice = instrument(_song.SampleRate, Notes.Hz(midi), gate, v, _rng);
        Place(voice, start);
    }

    public void Hit(double step, double velocity, Drum drum)
    {
        double v = Math.Clamp(velocity * (1 + VelocityJitter * _rng.Bipolar()), 0, 1);
        Place(drum(_song.SampleRate, v, _rng), _song.TimeOf(step));
    }

    /// <summary>A melody in note names, starting at a bar.</summary>
    public void Line(string text, Instrument instrument, double velocity, int startBar = 0, double legato = 0.92)
    {
        foreach (var n in Notation.Line(text, _song.StepsPerBar))
        {
            if (n.Value is not int midi) continue;
            double step = startBar * _song.StepsPerBar + n.Step;
            // Notes on the beat speak a little louder than those between.
            double accent = step % 4 == 0 ? 1.0 : 0.9;
            Note(step, n.Length * legato, midi, velocity * accent, instrument);
        }
    }

    /// <summary>Chords struck on a rhythm row that repeats every bar; each hit lasts until the next.</summary>
    public void Chords(IReadOnlyList<ChordSpan> chart, string rhythm, int center, Instrument instrument, double velocity,
        int maxNotes = 4, double gate = 0.9, int fromBar = 0, int toBar = int.MaxValue, double strum = 0.12)
    {
        var hits = Notation.Hits(rhythm);
        foreach (var span in chart)
        {
            if (span.Bar(_song.StepsPerBar) < fromBar || span.Bar(_song.StepsPerBar) >= toBar) continue;
            var notes = span.Chord.Voicing(center, maxNotes);
            int offsetInBar = span.Step % rhythm.Length;
            for (int h = 0; h < hits.Count; h++)
            {
                var (hs, hv) = hits[h];
                if (hs < offsetInBar || hs >= offsetInBar + span.Length) continue;
                int next = h + 1 < hits.Count ? hits[h + 1].Step : rhythm.Length;
                int end = Math.Min(next, offsetInBar + span.Length);
                double step = span.Step - offsetInBar + hs;
                for (int i = 0; i < notes.Length; i++)
                    Note(step + i * strum, (end - hs) * gate - i * strum, notes[i], velocity * hv, instrument);
            }
        }
    }

    /// <summary>A bass figure relative to each chord's root, repeated per chord and cut at its end.</summary>
    public void Bass(IReadOnlyList<ChordSpan> chart, string figure, Instrument instrument, double velocity,
        int low = 33, double legato = 0.85, int fromBar = 0, int toBar = int.MaxValue)
    {
        var notes = Notation.Relative(figure, _song.StepsPerBar);
        foreach (var span in chart)
        {
            int bar = span.Bar(_song.StepsPerBar);
            if (bar < fromBar || bar >= toBar) continue;
            int root = span.Chord.BassRoot(low);
            foreach (var n in notes)
            {
                if (n.Value is not int offset || n.Step >= span.Length) continue;
                double len = Math.Min(n.Length, span.Length - n.Step);
                double accent = n.Step % 4 == 0 ? 1.0 : 0.85;
                Note(span.Step + n.Step, len * legato, root + offset, velocity * accent, instrument);
            }
        }
    }

    /// <summary>Arpeggio walking a pattern of voicing indices (an index past the top goes up an octave).</summary>
    public void Arp(IReadOnlyList<ChordSpan> chart, int[] order, double stepLength, int center, Instrument instrument,
        double velocity, int fromBar = 0, int toBar = int.MaxValue, double gate = 0.8)
    {
        foreach (var span in chart)
        {
            int bar = span.Bar(_song.StepsPerBar);
            if (bar < fromBar || bar >= toBar) continue;
            var notes = span.Chord.Voicing(center, 4);
            int k = 0;
            for (double s = 0; s < span.Length - 1e-9; s += stepLength, k++)
            {
                int idx = order[k % order.Length];
                int midi = notes[idx % notes.Length] + 12 * (idx / notes.Length);
                double accent = (span.Step + s) % 4 == 0 ? 1.0 : 0.8;
                Note(span.Step + s, stepLength * gate, midi, velocity * accent, instrument);
            }
        }
    }

    /// <summary>
    /// A drum row repeated over bars [fromBar, toBar); <paramref name="fills"/> replaces the row
    /// on particular bars.
    /// </summary>
    public void Drums(string row, Drum drum, int fromBar = 0, int toBar = int.MaxValue,
        IReadOnlyDictionary<int, string>? fills = null)
    {
        int last = Math.Min(toBar, _song.Bars);
        for (int bar = fromBar; bar < last; bar++)
        {
            string r = fills is not null && fills.TryGetValue(bar, out var f) ? f : row;
            foreach (var (step, v) in Notation.Hits(r))
                Hit(bar * _song.StepsPerBar + step * (_song.StepsPerBar / (double)r.Length), v, drum);
        }
    }

    private void Place(double[] voice, double startSeconds)
    {
        double jitter = TimingJitter * _rng.Bipolar();
        long offset = (long)Math.Round((startSeconds + jitter) * _song.SampleRate);
        Buffers.AddAt(Dry, voice, offset, 1.0, wrap: true);
    }
}
