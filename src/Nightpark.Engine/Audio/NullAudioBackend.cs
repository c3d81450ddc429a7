namespace Nightpark.Engine.Audio;

/// <summary>Plays nothing: the audio device of a headless host or one without sound.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();
    private NullAudioBackend() { }
    public void Update(IReadOnlyList<AudioSource> sources, bool paused) { }
}
