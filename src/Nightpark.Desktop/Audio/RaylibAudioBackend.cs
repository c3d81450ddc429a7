/*
 * Plays the engine's audio sources through Raylib by comparing, on each Update, what a source
 * reports with what its voice last did. Update finds or makes a Voice per source, UpdateVoice
 * rebinds it when the clip changes and then starts, stops, pauses or feeds it, and PlayOneShots
 * plays overlapping shots from separate pools kept per clip. Voices whose source is no longer
 * passed in are released. Update has to keep being called while music plays, because that is where
 * streams are refilled. Dispose frees the aliases before the sounds whose samples they share.
 */
using System.Runtime.InteropServices;
using Nightpark.Engine.Audio;
using Raylib_cs;

namespace Nightpark.Desktop.Audio;

/// <summary>
/// Makes the engine's audio sources heard through Raylib. The engine keeps each source's playback
/// state; this only mirrors it: starts, stops, volume, pitch, loops, one-shots and the global pause.
/// Short clips play as sounds (one alias per source, a few more for overlapping one-shots), long
/// ones and loops stream as music. Without a sound device it does nothing and the game runs silently.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Clips at least this long stream as music instead of loading whole.</summary>
    private const float StreamFromSeconds = 5f;
    private const int OneShotVoices = 4;

    private readonly bool _ready;
    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    /// <summary>
    /// Holds the same voices as _voices, in a form that can be walked backwards while removing; an
    /// entry must enter and leave both together.
    /// </summary>
    private readonly List<Voice> _voiceList = new();
    private readonly Dictionary<AudioClip, List<Sound>> _oneShotAliases = new();
    /// <summary>
    /// Goes up by one per Update and is stamped into Voice.Seen, so a voice with an older stamp had
    /// no source in this call.
    /// </summary>
    private int _generation;
    private bool _paused;

    private sealed class Voice
    {
        public AudioSource Source = null!;
        public AudioClip? Clip;
        public bool IsMusic;
        public Sound Sound;
        public Music Music;
        /// <summary>
        /// Unmanaged copy of the music file, owned by this voice and freed in Release; zero when
        /// there is none.
        /// </summary>
        public nint MusicBuffer;
        /// <summary>
        /// The source's play count as last handled. Bind resets it to -1 so that a new clip starts
        /// even if the source was already playing.
        /// </summary>
        public int PlayCount = -1;
        public bool Playing;
        public int Seen;
    }

    public RaylibAudioBackend()
    {
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready) Console.Error.WriteLine("nightpark: no sound device; running silently");
    }

    public bool DeviceReady => _ready;

    public void Update(IReadOnlyList<AudioSource> sources, bool paused)
    {
        if (!_ready) return;
        _generation++;
        bool pauseChanged = paused != _paused;
        _paused = paused;
        for (int i = 0; i < sources.Count; i++)
        {
            var src = sources[i];
            if (!_voices.TryGetValue(src, out var v))
            {
                v = new Voice { Source = src };
                _voices[src] = v;
                _voiceList.Add(v);
            }
            v.Seen = _generation;
            UpdateVoice(v, paused, pauseChanged);
            PlayOneShots(src, paused);
        }
        // Sources that went away (their scene ended) stop and free their voices.
        for (int i = _voiceList.Count - 1; i >= 0; i--)
        {
            var v = _voiceList[i];
            if (v.Seen == _generation) continue;
            Release(v);
            _voices.Remove(v.Source);
            _voiceList.RemoveAt(i);
        }
        // One-shot aliases belong to no Voice, so UpdateVoice cannot pause them; they are switched
        // here, only when the pause state flips.
        if (pauseChanged)
            foreach (var list in _oneShotAliases.Values)
                foreach (var s in list)
                    if (paused) Raylib.PauseSound(s); else Raylib.ResumeSound(s);
    }

    private void UpdateVoice(Voice v, bool paused, bool pauseChanged)
    {
        var src = v.Source;
        if (src.Clip != v.Clip) { Release(v); Bind(v, src.Clip); }
        if (v.Clip == null) return;

        // A disabled source is muted rather than stopped, so its sound keeps its place and is
        // heard again once the source is enabled.
        float volume = !src.IsActiveAndEnabled ? 0f : src.HeardVolume;
        float pitch = src.PlaybackRate;
        if (v.IsMusic)
        {
            Raylib.SetMusicVolume(v.Music, volume);
            Raylib.SetMusicPitch(v.Music, pitch);
            v.Music.Looping = src.Loop;
        }
        else
        {
            Raylib.SetSoundVolume(v.Sound, volume);
            Raylib.SetSoundPitch(v.Sound, pitch);
        }

        // Comparing counts catches a replay that IsPlaying alone would hide: going from 3 to 4
        // while still playing restarts the clip from the beginning.
        if (src.PlayCount != v.PlayCount && src.IsPlaying)
        {
            v.PlayCount = src.PlayCount;
            Start(v);
            // Started and paused at once, so that the later Resume has something to continue.
            if (paused) Pause(v);
        }
        else if (!src.IsPlaying && v.Playing)
        {
            Stop(v);
        }
        else if (v.Playing)
        {
            if (pauseChanged) { if (paused) Pause(v); else Resume(v); }
            if (!paused)
            {
                // Raylib streams play only what has been buffered, so this must run on each
                // unpaused update or the music breaks up.
                if (v.IsMusic) Raylib.UpdateMusicStream(v.Music);
                // A looping sound restarts when it runs out while the engine says it still plays.
                else if (src.Loop && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
            }
        }
        // Recorded even when nothing was started, so a play that already ended before this update
        // is not started late.
        v.PlayCount = src.PlayCount;
    }

    private void Start(Voice v)
    {
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.PlayMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.PlaySound(v.Sound);
        }
        v.Playing = true;
    }

    private static void Stop(Voice v)
    {
        if (v.IsMusic) Raylib.StopMusicStream(v.Music); else Raylib.StopSound(v.Sound);
        v.Playing = false;
    }

    private static void Pause(Voice v) { if (v.IsMusic) Raylib.PauseMusicStream(v.Music); else Raylib.PauseSound(v.Sound); }
    private static void Resume(Voice v) { if (v.IsMusic) Raylib.ResumeMusicStream(v.Music); else Raylib.ResumeSound(v.Sound); }

    private void Bind(Voice v, AudioClip? clip)
    {
        v.Clip = clip;
        v.Playing = false;
        v.PlayCount = -1;
        if (clip == null) return;
        // Long clips and loops stream: a stream loops without a gap, which an engine hum needs.
        if (clip.Length >= StreamFromSeconds || v.Source.Loop)
        {
            // The stream reads its file from this buffer as it plays, so it lives until the music is unloaded.
            var bytes = File.ReadAllBytes(clip.FullPath);
            // Unmanaged memory stays at one address, whereas the garbage collector could move or
            // free the managed array while Raylib still reads from it.
            v.MusicBuffer = Marshal.AllocHGlobal(bytes.Length);
            Marshal.Copy(bytes, 0, v.MusicBuffer, bytes.Length);
            fixed (byte* ext = ".wav\0"u8)
                v.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)v.MusicBuffer, bytes.Length);
            v.IsMusic = true;
        }
        else
        {
            // An alias shares the base sound's samples but has its own playback, volume and pitch,
            // so two sources can play one clip independently. If Loop is switched on after
            // binding, the voice stays a sound and UpdateVoice restarts it.
            v.Sound = Raylib.LoadSoundAlias(BaseSound(clip));
            v.IsMusic = false;
        }
    }

    private void Release(Voice v)
    {
        if (v.Clip == null) return;
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            // Only after the unload above, since the stream reads from this memory until then.
            if (v.MusicBuffer != 0) Marshal.FreeHGlobal(v.MusicBuffer);
            v.MusicBuffer = 0;
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
        v.Clip = null;
        v.Playing = false;
    }

    private Sound BaseSound(AudioClip clip)
    {
        if (!_sounds.TryGetValue(clip, out var s))
        {
            s = Raylib.LoadSound(clip.FullPath);
            _sounds[clip] = s;
        }
        return s;
    }

    private void PlayOneShots(AudioSource src, bool paused)
    {
        var shots = src.NewOneShots;
        // Shots seen during a pause are not queued here for later.
        if (shots.Count == 0 || paused) return;
        for (int i = 0; i < shots.Count; i++)
        {
            var (clip, scale) = shots[i];
            if (clip.Length >= StreamFromSeconds) continue;
            if (!_oneShotAliases.TryGetValue(clip, out var pool)) _oneShotAliases[clip] = pool = new List<Sound>();
            Sound voice = default;
            bool found = false;
            foreach (var s in pool) if (!Raylib.IsSoundPlaying(s)) { voice = s; found = true; break; }
            if (!found)
            {
                // With four voices a, b, c, d all busy, a fifth shot cuts off a and moves it to
                // the back; a sixth then takes b, so the same voice is not cut each time.
                if (pool.Count < OneShotVoices) { voice = Raylib.LoadSoundAlias(BaseSound(clip)); pool.Add(voice); }
                else { voice = pool[0]; pool.RemoveAt(0); pool.Add(voice); }
            }
            // The clamp means a shot's scale can only lower the source's volume, not raise it.
            float volume = src.HeardVolume * Math.Clamp(scale, 0f, 1f);
            Raylib.SetSoundVolume(voice, volume);
            Raylib.SetSoundPitch(voice, src.PlaybackRate);
            Raylib.StopSound(voice);
            Raylib.PlaySound(voice);
        }
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var v in _voiceList) Release(v);
        _voiceList.Clear();
        _voices.Clear();
        // Aliases go before the base sounds below, which own the sample data.
        foreach (var list in _oneShotAliases.Values) foreach (var s in list) Raylib.UnloadSoundAlias(s);
        _oneShotAliases.Clear();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
