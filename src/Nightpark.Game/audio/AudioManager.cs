using Nightpark.Engine;

namespace Nightpark.Game;

/// <summary>The scene's sound registry. (Skeleton: public surface only; the audio work fills it in.)</summary>
public class AudioManager : Component
{
    public Sound[] sounds = Array.Empty<Sound>();

    public void Play(string name) { }
    public void PlayOneShot(string name) { }
    public bool isPlaying(string name) => false;
    public void Stop(string name) { }
    public void SetPitch(string name, float pitchval) { }
    public void SetVolume(string name, float volumeval) { }
    public void SetLoop(string name, bool loopval) { }
    public void MuteSounds(string type) { }
    public void unMuteSounds(string type) { }
}
