/*
 * Describes a sound file by its path, format and duration, without loading its samples.
 * FromWaveFile walks the file's chunks until it reaches the sample data, then computes the
 * duration from the sizes found. Instances do not change afterwards; AudioSource compares its
 * position with Length to end or loop playback.
 */
using Nightpark.Engine.Content;

namespace Nightpark.Engine.Audio;

/// <summary>A sound file of the content ("Sounds/Car_Acc"). The engine reads only its header, for its length.</summary>
public sealed class AudioClip
{
    public AudioClip(string path, string fullPath, float length, int sampleRate, int channels)
    {
        Path = path; FullPath = fullPath; Length = length; SampleRate = sampleRate; Channels = channels;
    }

    public string Path { get; }
    public string FullPath { get; }
    public string Name => System.IO.Path.GetFileName(Path);
    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Reads the RIFF header of a PCM WAV file.</summary>
    internal static AudioClip FromWaveFile(string path, string fullPath)
    {
        using var f = File.OpenRead(fullPath);
        using var r = new BinaryReader(f);
        string rel = path + ".wav";
        // The length test comes first because the three header reads below need 12 bytes.
        if (f.Length < 12 || new string(r.ReadChars(4)) != "RIFF") throw new ContentException(rel, "", "not a RIFF WAV file");
        r.ReadUInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new ContentException(rel, "", "not a WAV file");
        int channels = 0, rate = 0, bits = 0;
        // Starts at -1 to tell a missing data chunk from an empty one, whose size of 0 is accepted
        // and gives a length of 0.
        long dataBytes = -1;
        while (f.Position + 8 <= f.Length)
        {
            string id = new(r.ReadChars(4));
            uint size = r.ReadUInt32();
            // Chunks are padded to an even size, so a chunk of 5 bytes is skipped as 6.
            long next = f.Position + size + (size & 1);
            if (id == "fmt ")
            {
                r.ReadUInt16();
                channels = r.ReadUInt16();
                rate = (int)r.ReadUInt32();
                r.ReadUInt32(); r.ReadUInt16();
                bits = r.ReadUInt16();
            }
            else if (id == "data") { dataBytes = size; break; }
            f.Position = next;
        }
        // The walk stops at the data chunk, so a format chunk placed after it is not seen and the
        // file is refused here.
        if (channels <= 0 || rate <= 0 || bits <= 0 || dataBytes < 0) throw new ContentException(rel, "", "WAV file lacks its format or data");
        // Bytes divided by bytes per second: 176400 bytes of 16-bit stereo at 44100 Hz give 176400
        // / (2 * 44100 * 2) = 1 second.
        float length = dataBytes / (float)(channels * rate * (bits / 8));
        return new AudioClip(path, fullPath, length, rate, channels);
    }

    public override string ToString() => Path;
}
