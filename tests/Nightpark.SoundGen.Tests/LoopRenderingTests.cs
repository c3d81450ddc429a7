/*
 * Checks that looped audio carries its tails across the loop point. One test compares a
 * loop-filtered buffer with the same effects run over repeated passes; the other renders a note
 * whose release runs past the end and inspects both sides of the seam. They share only the sample
 * rate.
 */
using Nightpark.SoundGen.Dsp;
using Nightpark.SoundGen.Music;

namespace Nightpark.SoundGen.Tests;

public class LoopRenderingTests
{
    private const int Rate = 8000;

    [Fact]
    public void Loop_filtering_matches_the_steady_state_of_endless_playback()
    {
        // A few clicks in an otherwise silent two-second loop: the reverb and echo tails
        // of the late ones must already be present at the start.
        var x = new double[2 * Rate];
        foreach (int at in new[] { 100, 9000, 15500 }) x[at] = 1.0;
        // Each call builds a new chain, because echo and reverb hold state that would otherwise
        // leak from one render into the other.
        IProcessor Effects() => new Chain(new Echo(Rate, 0.3, 0.4), new Reverb(Rate, 0.7, 0.4));

        var looped = Buffers.ProcessLoop(x, Effects());

        var endless = Effects();
        var third = new double[x.Length];
        // The chain is not reset between passes, so the first two fill its tails and only the
        // third is kept.
        for (int pass = 0; pass < 3; pass++)
            for (int i = 0; i < x.Length; i++)
            {
                double y = endless.Process(x[i]);
                if (pass == 2) third[i] = y;
            }

        double peak = Buffers.Peak(third);
        for (int i = 0; i < x.Length; i++)
            Assert.True(Math.Abs(looped[i] - third[i]) < 0.01 * peak, $"sample {i}: {looped[i]} vs {third[i]}");
        // Sample 10 comes before the first click at 100, so sound here must have wrapped round
        // from the end.
        Assert.True(Math.Abs(looped[10]) > 1e-4 * peak, "tail of the last click did not wrap to the start");
    }

    [Fact]
    public void A_note_ringing_past_the_last_bar_continues_at_the_first()
    {
        var song = new Arrangement(Rate, 120, 1, seed: 1);
        var track = song.Track("t", 1.0);
        track.TimingJitter = 0;
        track.VelocityJitter = 0;
        // Held through the last beat, its release runs over the loop point.
        track.Note(12, 4, 69, 0.8, Instruments.Pad);

        var x = track.Dry;
        int n = x.Length;
        double nearStart = x.Take(Rate / 10).Max(Math.Abs);
        double nearEnd = x.Skip(n - Rate / 10).Max(Math.Abs);

        Assert.True(nearStart > 0.3 * nearEnd, $"release not wrapped: {nearStart} vs {nearEnd}");
        double seam = Math.Abs(x[0] - x[n - 1]);
        // The start index stops at n - 2, so x[i + 1] never reads past the end.
        double typical = Enumerable.Range(n - 200, 199).Max(i => Math.Abs(x[i + 1] - x[i]));
        Assert.True(seam <= 1.5 * typical, $"seam step {seam} vs {typical}");
    }
}
