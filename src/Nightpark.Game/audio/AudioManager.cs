using Nightpark.Engine.Audio;
using Nightpark.Engine.Core;

namespace Nightpark.Game;

/// <summary>
/// The scene's sound registry: named sounds, each with its own audio source on this object.
/// Whether a sound is heard follows the music and sound-effect options, read at every play.
/// </summary>
public class AudioManager : Component
{
    public Sound[] sounds = Array.Empty<Sound>();

    protected override void OnCreate()
    {
        foreach (var s in sounds)
        {
            if (s == null) continue;
            var src = Owner.AddComponent<AudioSource>();
            src.Clip = s.clip;
            src.Volume = s.volume;
            src.Pitch = s.pitch;
            src.Loop = s.loop;
            src.Channel = s.type == "M" ? AudioChannel.Music : AudioChannel.Effects;
            s.source = src;
        }
    }

    /// <summary>The first entry of that name (exact, case-sensitive), or null.</summary>
    private Sound? Lookup(string name)
    {
        foreach (var s in sounds)
            if (s != null && string.Equals(s.name, name, StringComparison.Ordinal)) return s;
        return null;
    }

    /// <summary>Mutes the entry's source unless its type's option is on.</summary>
    private void DecideMute(Sound s)
    {
        var src = s.source!;
        src.Mute = true;
        var prefs = Host.Prefs;
        if (s.type == "M" && prefs.GetInt(GlobalVariables.keyaudiomusic) == 1) src.Mute = false;
        if (s.type == "F" && prefs.GetInt(GlobalVariables.keyaudiofx) == 1) src.Mute = false;
    }

    public void Play(string name)
    {
        var s = Lookup(name);
        if (s?.source == null) return;
        DecideMute(s);
        s.source.Play();
    }

    public void PlayOneShot(string name)
    {
        var s = Lookup(name);
        if (s?.source == null) return;
        DecideMute(s);
        s.source.PlayOneShot(s.source.Clip);
    }

    public bool isPlaying(string name) => Lookup(name)?.source?.IsPlaying ?? false;

    public void Stop(string name) => Lookup(name)?.source?.Stop();

    public void SetPitch(string name, float pitchval)
    {
        var src = Lookup(name)?.source;
        if (src != null) src.Pitch = pitchval;
    }

    public void SetVolume(string name, float volumeval)
    {
        var src = Lookup(name)?.source;
        if (src != null) src.Volume = volumeval;
    }

    public void SetLoop(string name, bool loopval)
    {
        var src = Lookup(name)?.source;
        if (src != null) src.Loop = loopval;
    }

    public void MuteSounds(string type) => SetMute(type, true);

    public void unMuteSounds(string type) => SetMute(type, false);

    private void SetMute(string type, bool mute)
    {
        foreach (var s in sounds)
            if (s?.source != null && string.Equals(s.type, type, StringComparison.Ordinal)) s.source.Mute = mute;
    }
}
