/*
 * Checks the rendered catalogue as finished WAV data: format, length, level, silent ends, clean
 * loop seams and repeatability. The tests read the bytes and decoded samples from the shared
 * fixture, and only the repeatability test renders again. Names in the test data must match
 * catalogue names, since they are used as dictionary keys.
 */
namespace Nightpark.SoundGen.Tests;

[Collection(RenderedCollection.Name)]
public class SoundFileTests(RenderedSounds rendered)
{
    // Name, sample rate, shortest and longest acceptable length in seconds.
    public static TheoryData<string, int, double, double> Expected => new()
    {
        { "Car_Acc", 44100, 2.0, 4.0 },
        { "Gear Change", 44100, 0.2, 0.35 },
        { "Car Impact", 44100, 0.4, 0.65 },
        { "Star Collected", 44100, 0.5, 0.75 },
        { "Goal Complete", 44100, 0.65, 1.0 },
        { "Gate Opened", 44100, 1.7, 2.4 },
        { "Level Complete", 44100, 2.0, 3.0 },
        { "MainTheme", 32000, 32, 48 },
        { "Music_01", 32000, 32, 48 },
        { "Music_02", 32000, 32, 48 },
    };

    [Theory]
    [MemberData(nameof(Expected))]
    public void Each_sound_has_its_format_length_and_level(string name, int rate, double minSeconds, double maxSeconds)
    {
        var wav = rendered.Wavs[name];

        Assert.Equal(1, wav.Channels);
        Assert.Equal(rate, wav.SampleRate);
        Assert.InRange(wav.Seconds, minSeconds, maxSeconds);
        Assert.True(rendered.Bytes[name].Length < 4 * 1024 * 1024, "over 4 MB");

        // Widening to double first matters, since Math.Abs on short.MinValue throws.
        double peak = wav.Samples.Max(s => Math.Abs((double)s)) / 32768.0;
        // In decibels below full scale, this accepts peaks from about 0.871 to 0.912; a silent
        // file gives negative infinity and fails.
        Assert.InRange(20 * Math.Log10(peak), -1.2, -0.8);
        Assert.DoesNotContain(wav.Samples, s => s is short.MinValue or short.MaxValue);

        double mean = wav.Samples.Average(s => (double)s) / 32768.0;
        Assert.InRange(mean, -0.001, 0.001);
    }

    [Fact]
    public void One_shots_start_and_end_in_silence()
    {
        foreach (var sound in SoundCatalog.All.Where(s => !s.Loops))
        {
            var x = rendered.Wavs[sound.Name].Samples;
            Assert.True(Math.Abs((int)x[0]) < 200, $"{sound.Name} starts at {x[0]}");
            Assert.True(Math.Abs((int)x[^1]) < 50, $"{sound.Name} ends at {x[^1]}");
        }
    }

    /// <summary>
    /// Played looped, the step from the last sample back to the first must look like any other
    /// step around it: neither its first nor its second difference may exceed the largest seen
    /// within 5 ms either side. A cut tail or a filter starting cold breaks the second one first.
    /// </summary>
    [Theory]
    [InlineData("Car_Acc")]
    [InlineData("Gate Opened")]
    [InlineData("MainTheme")]
    [InlineData("Music_01")]
    [InlineData("Music_02")]
    public void Loops_join_without_a_click(string name)
    {
        var wav = rendered.Wavs[name];
        int n = wav.Samples.Length;
        // A two-hundredth of a second: 220 samples at 44100, 160 at 32000.
        int window = wav.SampleRate / 200;
        // The remainder of a negative index is negative in C#, so n is added before the second
        // one: At(-1) reads sample n - 1.
        int At(int i) => wav.Samples[((i % n) + n) % n];
        int Step(int i) => Math.Abs(At(i) - At(i - 1));
        int Bend(int i) => Math.Abs(At(i + 1) - 2 * At(i) + At(i - 1));

        // Offsets run from 2 to window + 1 on both sides. Starting at 2 keeps Step(0), Bend(0) and
        // Bend(-1), which span the seam, out of the reference they are measured against.
        var nearby = Enumerable.Range(2, window).SelectMany(k => new[] { k, -k }).ToArray();
        int seamStep = Step(0), seamBend = Math.Max(Bend(0), Bend(-1));

        Assert.True(seamStep <= nearby.Max(Step), $"seam step {seamStep} vs largest nearby {nearby.Max(Step)}");
        Assert.True(seamBend <= nearby.Max(Bend), $"seam bend {seamBend} vs largest nearby {nearby.Max(Bend)}");
    }

    [Fact]
    public void Rendering_is_deterministic()
    {
        foreach (var name in new[] { "Car_Acc", "Car Impact", "Music_02" })
        {
            // A fresh render must equal the fixture's bytes exactly, so unseeded randomness would
            // show up here.
            var again = SoundCatalog.All.Single(s => s.Name == name).RenderWav();
            Assert.True(again.AsSpan().SequenceEqual(rendered.Bytes[name]), $"{name} differs between runs");
        }
    }
}
