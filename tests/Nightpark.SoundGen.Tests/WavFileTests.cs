/*
 * Checks the WAV encoder and decoder against each other and against the header's byte layout.
 * Header fields are read at fixed offsets as little-endian numbers, so a mistake made alike in
 * both directions still shows. Further tests decode a file with an extra chunk and encode an
 * incomplete frame.
 */
using System.Buffers.Binary;
using System.Text;
using Nightpark.SoundGen.Audio;

namespace Nightpark.SoundGen.Tests;

public class WavFileTests
{
    [Theory]
    [InlineData(1, 44100)]
    [InlineData(2, 32000)]
    public void Encode_writes_a_standard_header_and_decodes_back(int channels, int rate)
    {
        // Covers both 16-bit limits and negative values; eight samples make whole frames for one
        // or two channels.
        short[] samples = [0, 1, -1, short.MaxValue, short.MinValue, 12345, -23456, 7];
        if (samples.Length % channels != 0) throw new InvalidOperationException();

        var bytes = WavFile.Encode(samples, channels, rate);

        Assert.Equal(44 + 2 * samples.Length, bytes.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out the first 8 bytes: 60 in all give 52.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20))); // PCM
        Assert.Equal(rate * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28))); // byte rate
        Assert.Equal(channels * 2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(32))); // block align
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(2 * samples.Length, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));

        var back = WavFile.Decode(bytes);
        Assert.Equal(rate, back.SampleRate);
        Assert.Equal(channels, back.Channels);
        Assert.Equal(samples, back.Samples);
    }

    [Fact]
    public void Decode_skips_chunks_it_does_not_know()
    {
        var plain = WavFile.Encode([5, -5, 9], 1, 22050);
        // Splice a LIST chunk (odd size, so it carries a pad byte) between fmt and data.
        byte[] list = [.. Encoding.ASCII.GetBytes("LIST"), 3, 0, 0, 0, 1, 2, 3, 0];
        // The data chunk starts at byte 36, after 12 bytes of RIFF header and 24 of fmt. The RIFF
        // size is not raised for the 12 added bytes, so Decode must not stop at it.
        byte[] spliced = [.. plain[..36], .. list, .. plain[36..]];

        var back = WavFile.Decode(spliced);

        Assert.Equal(new short[] { 5, -5, 9 }, back.Samples);
        Assert.Equal(22050, back.SampleRate);
    }

    [Fact]
    public void Encode_rejects_a_partial_stereo_frame()
    {
        Assert.Throws<ArgumentException>(() => WavFile.Encode([1, 2, 3], 2, 44100));
    }
}
