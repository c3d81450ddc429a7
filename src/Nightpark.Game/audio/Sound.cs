using Nightpark.Engine.Audio;
using Nightpark.Engine.Content;

namespace Nightpark.Game;

/// <summary>A named entry of the sound registry; filled from scene data.</summary>
public class Sound
{
    public string name = null!;
    public string type = null!;
    public AudioClip? clip;
    public float volume;
    public float pitch;
    public bool loop;
    [HideInContent] public AudioSource? source;
}
