/*
 * Converts between interleaved 16-bit samples and the bytes of a WAV file. Encode lays out one
 * fixed header followed by the samples, while Decode walks the chunk list, so it also reads files
 * whose header is longer or ordered differently. Decode hands back a WavData, which derives its
 * length from the sample and channel counts.
 */
using System.Buffers.Binary;
using System.Text;

namespace Nightpark.SoundGen.Audio;

/// <summary>Decoded 16-bit PCM: interleaved samples plus the format fields.</summary>
public sealed record WavData(int SampleRate, int Channels, short[] Samples)
{
    /// <summary>
    /// Integer division drops an incomplete last frame: 5 stereo samples count as 2 frames.
    /// Channels must be nonzero, which Decode checks before it builds a record.
    /// </summary>
    public int Frames => Samples.Length / Channels;
    public double Seconds => (double)Frames / SampleRate;
}

/// <summary>Minimal RIFF/WAVE codec for 16-bit PCM, the only format the game ships.</summary>
public static class WavFile
{
    private const int HeaderSize = 44;

    public static byte[] Encode(short[] interleaved, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (interleaved.Length % channels != 0) throw new ArgumentException("Sample count must be a whole number of frames.", nameof(interleaved));

        // Two bytes per sample, so one stereo frame gives 4 data bytes, a RIFF size of 40 and a
        // 48-byte array.
        int dataBytes = interleaved.Length * 2;
        var bytes = new byte[HeaderSize + dataBytes];
        var s = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", s[0..4]);
        // The RIFF size leaves out its own 8-byte tag and size field, hence 36 rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVE", s[8..12]);
        Encoding.ASCII.GetBytes("fmt ", s[12..16]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data", s[36..40]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < interleaved.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderSize + 2 * i)..], interleaved[i]);
        return bytes;
    }

    /// <summary>Reads 16-bit PCM, skipping chunks other than fmt and data.</summary>
    public static WavData Decode(ReadOnlySpan<byte> bytes)
    {
        // The length test comes first so that the slices after it stay within the span.
        if (bytes.Length < 12 || Encoding.ASCII.GetString(bytes[0..4]) != "RIFF" || Encoding.ASCII.GetString(bytes[8..12]) != "WAVE")
            throw new InvalidDataException("Not a RIFF/WAVE file.");

        int channels = 0, rate = 0;
        short[]? samples = null;
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            string id = Encoding.ASCII.GetString(bytes[pos..(pos + 4)]);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes[(pos + 4)..]);
            // Clamping to the bytes that remain lets a truncated data chunk yield the samples that
            // are present.
            var body = bytes.Slice(pos + 8, Math.Min(size, bytes.Length - pos - 8));
            if (id == "fmt ")
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(body) != 1 || BinaryPrimitives.ReadInt16LittleEndian(body[14..]) != 16)
                    throw new InvalidDataException("Only 16-bit PCM is supported.");
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
            }
            else if (id == "data")
            {
                // Samples are stored raw and interleaved, so data may come before fmt; an odd
                // trailing byte is dropped.
                samples = new short[body.Length / 2];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]);
            }
            // Chunks are padded to an even length and the size field omits the pad byte: size 5
            // advances 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }

        if (channels == 0 || samples is null) throw new InvalidDataException("Missing fmt or data chunk.");
        return new WavData(rate, channels, samples);
    }
}
