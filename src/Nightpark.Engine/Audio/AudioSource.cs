using Nightpark.Engine.Core;

namespace Nightpark.Engine.Audio;

/// <summary>
/// Plays a clip on its object. The engine keeps the playback state itself (position, playing),
/// so it is right with or without a sound device; a backend only makes it heard.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnStart { get; set; }
    public AudioChannel Channel { get; set; }

    /// <summary>The volume to be heard at: 0 when muted, else its own volume times its channel's level.</summary>
    public float HeardVolume => Mute ? 0f : Math.Clamp(Volume, 0f, 1f) * Host.Audio.LevelOf(Channel);

    /// <summary>Slowest playback rate: an engine loop at pitch 0 still sounds like an idling engine.</summary>
    public const float MinPlaybackRate = 0.3f;
    public const float MaxPlaybackRate = 3f;

    /// <summary>The rate the clip actually plays at: the pitch kept within a sane range.</summary>
    public float PlaybackRate => float.IsNaN(Pitch) ? 1f : Math.Clamp(Pitch, MinPlaybackRate, MaxPlaybackRate);

    /// <summary>Seconds into the clip.</summary>
    public float Position { get; internal set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Bumped on each Play so a backend restarts the sound.</summary>
    public int PlayCount { get; private set; }

    internal readonly List<(AudioClip Clip, float Position)> oneShots = new();
    /// <summary>One-shots started since the backend last looked, with their volume scale.</summary>
    internal readonly List<(AudioClip Clip, float VolumeScale)> newOneShots = new();
    public IReadOnlyList<(AudioClip Clip, float VolumeScale)> NewOneShots => newOneShots;
    public IReadOnlyList<(AudioClip Clip, float Position)> OneShots => oneShots;

    /// <summary>Starts the clip from the beginning, also when already playing.</summary>
    public void Play()
    {
        if (Clip == null) return;
        Position = 0f;
        IsPlaying = true;
        PlayCount++;
    }

    /// <summary>Plays a clip once on top of whatever this source plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        oneShots.Add((clip, 0f));
        newOneShots.Add((clip, volumeScale));
    }

    /// <summary>Whether anything of this source is sounding: its clip or a one-shot.</summary>
    public bool IsSounding => IsPlaying || oneShots.Count > 0;

    public void Stop()
    {
        IsPlaying = false;
        Position = 0f;
        oneShots.Clear();
    }

    protected internal override void OnCreate() => Host.Audio.Register(this);
    protected internal override void OnStart() { if (PlayOnStart) Play(); }
    protected internal override void OnDestroyed() => Host.Audio.Unregister(this);

    /// <summary>Advances playback by real time (audio does not follow the time scale; global pause stops it).</summary>
    internal void Advance(float seconds)
    {
        float rate = PlaybackRate;
        if (IsPlaying && Clip != null)
        {
            Position += seconds * rate;
            if (Position >= Clip.Length)
            {
                if (Loop && Clip.Length > 0f) Position %= Clip.Length;
                else { IsPlaying = false; Position = 0f; }
            }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var (c, p) = oneShots[i];
            p += seconds * rate;
            if (p >= c.Length) oneShots.RemoveAt(i); else oneShots[i] = (c, p);
        }
    }
}
