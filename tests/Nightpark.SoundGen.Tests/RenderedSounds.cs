/*
 * Renders and decodes each catalogue sound in the constructor, keyed by name, and a collection
 * fixture hands that one instance to the test classes that join the collection.
 */
using Nightpark.SoundGen.Audio;

namespace Nightpark.SoundGen.Tests;

/// <summary>Renders the whole catalogue once and shares the decoded files between tests.</summary>
public sealed class RenderedSounds
{
    public RenderedSounds()
    {
        foreach (var sound in SoundCatalog.All)
        {
            // Both dictionaries hold the same render, so size and sample checks agree.
            var bytes = sound.RenderWav();
            Bytes[sound.Name] = bytes;
            Wavs[sound.Name] = WavFile.Decode(bytes);
        }
    }

    public Dictionary<string, byte[]> Bytes { get; } = [];
    public Dictionary<string, WavData> Wavs { get; } = [];
}

[CollectionDefinition(Name)]
public sealed class RenderedCollection : ICollectionFixture<RenderedSounds>
{
    public const string Name = "rendered sounds";
}
