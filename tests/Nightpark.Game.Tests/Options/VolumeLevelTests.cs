/*
 * Checks how the master level and the level for a sound's type scale what its source plays: "M"
 * follows the music level, "F" the effects level. For example 0.8 × 0.5 × 0.5 gives 0.2. The last
 * data row shows the limits: 2 and NaN both act as 1, and -1 acts as 0.
 */
using Nightpark.Engine.Audio;
using Nightpark.Game;

namespace Nightpark.Game.Tests.Options;

public class VolumeLevelTests
{
    [Theory]
    // master, music, effects -> heard music, heard effect (sources at volume 0.8)
    [InlineData(1f, 1f, 1f, 0.8f, 0.8f)]
    [InlineData(1f, 0.5f, 1f, 0.4f, 0.8f)]
    [InlineData(1f, 1f, 0f, 0.8f, 0f)]
    [InlineData(0.5f, 0.5f, 1f, 0.2f, 0.4f)]
    [InlineData(2f, float.NaN, -1f, 0.8f, 0f)]
    public void Music_and_sound_levels_scale_the_registrys_sources_by_their_type(float master, float music, float effects, float heardMusic, float heardEffect)
    {
        var (host, scene) = TestHost.WithEmptyScene();
        var am = new AudioManager
        {
            sounds = new[]
            {
                new Sound { name = "Theme", type = "M", clip = new AudioClip("Sounds/T", "/t.wav", 30f, 22050, 1), volume = 0.8f, pitch = 1, loop = true },
                new Sound { name = "Beep", type = "F", clip = new AudioClip("Sounds/B", "/b.wav", 1f, 22050, 1), volume = 0.8f, pitch = 1 },
            },
        };
        scene.CreateObject("AudioManager").AddComponent(am);
        host.Step(1 / 60f);
        // The levels change after the only frame has run, so they must reach the existing sources
        // without another step. MuteSounds below is held to the same.
        host.Audio.MasterVolume = master;
        host.Audio.MusicVolume = music;
        host.Audio.EffectsVolume = effects;
        Assert.Equal(heardMusic, am.sounds[0].source!.HeardVolume, 3);
        Assert.Equal(heardEffect, am.sounds[1].source!.HeardVolume, 3);
        am.MuteSounds("M");
        Assert.Equal(0f, am.sounds[0].source!.HeardVolume);
    }
}
