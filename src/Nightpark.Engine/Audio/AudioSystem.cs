namespace Nightpark.Engine.Audio;

/// <summary>Which volume level a source follows.</summary>
public enum AudioChannel { Effects, Music }

/// <summary>A device that makes sources heard (<see cref="NullAudioBackend"/> when headless or without a sound device).</summary>
public interface IAudioBackend
{
    /// <summary>Called once a frame with every live source, after playback state has advanced.</summary>
    void Update(IReadOnlyList<AudioSource> sources, bool paused);
}

/// <summary>All audio sources of the host and the global pause.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> _sources = new();

    /// <summary>Global pause of all audio: sources keep their place and resume from it.</summary>
    public bool Paused { get; set; }
    private IAudioBackend _backend = NullAudioBackend.Instance;

    /// <summary>The device; setting null puts the silent one back.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? NullAudioBackend.Instance;
    }
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>Volume levels from 0 to 1: all sound, and each channel on top of it.</summary>
    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>What the levels make of a source's own volume of 1.</summary>
    public float LevelOf(AudioChannel channel)
    {
        float c = channel == AudioChannel.Music ? MusicVolume : EffectsVolume;
        return Level(MasterVolume) * Level(c);
    }

    private static float Level(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);

    internal void Register(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Unregister(AudioSource s) => _sources.Remove(s);

    internal void Update(float unscaledDelta)
    {
        if (!Paused)
            for (int i = 0; i < _sources.Count; i++) _sources[i].Advance(unscaledDelta);
        _backend.Update(_sources, Paused);
        for (int i = 0; i < _sources.Count; i++) _sources[i].newOneShots.Clear();
    }
}
