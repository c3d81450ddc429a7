/*
 * Checks the sound registry, AudioManager, which gives each Sound entry its own AudioSource and
 * then finds entries by name to play, stop or change them. Whether a sound is heard depends on its
 * type and on the saved music and effects options; a muted sound still plays on silently. The
 * tests build a registry through the Registry helper and look at the sources directly, moving time
 * on by running the host.
 */
using Nightpark.Engine.Audio;
using Nightpark.Engine.Core;
using Nightpark.Game;

namespace Nightpark.Game.Tests.Audio;

public class AudioManagerTests
{
    /// <summary>
    /// The path points to no real file; the tests rely on the length given here, not on audio data.
    /// </summary>
    private static AudioClip Clip(string name, float length = 4f) => new("Sounds/" + name, "/nonexistent/" + name + ".wav", length, 22050, 1);

    private static Sound Entry(string name, string type, float length = 4f, bool loop = false)
        => new() { name = name, type = type, clip = Clip(name, length), volume = 0.8f, pitch = 1f, loop = loop };

    /// <summary>A scene with a registry of the given entries; music and effects options as given (null = key missing).</summary>
    private static (GameHost Host, AudioManager Registry) Registry(int? music, int? sfx, params Sound[] sounds)
    {
        var host = TestHost.Create();
        // A null option leaves its key unwritten, which is a different case from a stored 0.
        if (music is { } m) host.Prefs.SetInt(GlobalVariables.keyaudiomusic, m);
        if (sfx is { } s) host.Prefs.SetInt(GlobalVariables.keyaudiofx, s);
        var scene = host.LoadSceneFromText("AudioTest");
        // The entries are set before the component joins the scene, since the step below is when
        // their sources are made.
        var am = new AudioManager { sounds = sounds };
        scene.CreateObject("AudioManager").AddComponent(am);
        host.Step(1f / 60f);
        return (host, am);
    }

    [Fact]
    public void EachEntryGetsItsOwnSourceWithItsStartingValues()
    {
        var (_, am) = Registry(1, 1, Entry("MainTheme", "M", loop: true), Entry("Car Impact", "F"));
        var sources = am.Owner.GetComponents<AudioSource>();
        Assert.Equal(2, sources.Count);
        // Sources are created in the order of the entries, and each entry keeps a reference to its
        // own.
        Assert.Same(sources[0], am.sounds[0].source);
        var src = am.sounds[0].source!;
        Assert.Equal((0.8f, 1f, true, false, false), (src.Volume, src.Pitch, src.Loop, src.Mute, src.IsPlaying));
        Assert.Same(am.sounds[0].clip, src.Clip);
    }

    /// <summary>
    /// M follows the music option and F the effects option; a missing key counts as off. Other
    /// types are muted even with both options on, and the match is case-sensitive, so m is not M.
    /// </summary>
    [Theory]
    // type, music option, sfx option, muted after Play
    [InlineData("M", 1, 1, false)]
    [InlineData("M", 0, 1, true)]
    [InlineData("M", null, 1, true)]
    [InlineData("F", 1, 1, false)]
    [InlineData("F", 1, 0, true)]
    [InlineData("F", 1, null, true)]
    [InlineData("X", 1, 1, true)]
    [InlineData("m", 1, 1, true)]
    public void PlayDecidesMuteFromTheOptions(string type, int? music, int? sfx, bool muted)
    {
        var (_, am) = Registry(music, sfx, Entry("a", type));
        am.Play("a");
        // Muting doesn't stop playback: the sound counts as playing in the muted rows too.
        Assert.True(am.isPlaying("a"));
        Assert.Equal(muted, am.sounds[0].source!.Mute);
        am.PlayOneShot("a");
        Assert.Equal(muted, am.sounds[0].source!.Mute);
    }

    [Fact]
    public void MutedMusicTurnedBackOnIsHeardFromWhereItHasGot()
    {
        // The clip is 30 seconds long, so the 3 seconds run here don't loop round and the
        // positions can be compared directly.
        var (host, am) = Registry(0, 1, Entry("MainTheme", "M", length: 30f, loop: true));
        am.Play("MainTheme");
        host.RunSeconds(2f);
        var src = am.sounds[0].source!;
        Assert.True(src.Mute);
        am.unMuteSounds("M");
        Assert.False(src.Mute);
        Assert.InRange(src.Position, 1.9f, 2.1f);
        // Muting again leaves the position running on, from about 2 seconds to about 3.
        am.MuteSounds("M");
        host.RunSeconds(1f);
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Position, 2.9f, 3.1f);
    }

    [Fact]
    public void PlayRestartsAndPlayOneShotOverlaps()
    {
        var (host, am) = Registry(1, 1, Entry("Car_Acc", "F", length: 3f));
        am.Play("Car_Acc");
        host.RunSeconds(1f);
        var src = am.sounds[0].source!;
        // A one-shot is laid over the running sound and kept in OneShots, so the source's own
        // position stays near 1 second. The Play below sends that position back to 0.
        am.PlayOneShot("Car_Acc");
        Assert.InRange(src.Position, 0.9f, 1.1f);
        Assert.Single(src.OneShots);
        am.Play("Car_Acc");
        Assert.Equal(0f, src.Position);
    }

    [Fact]
    public void DuplicateNamesReachOnlyTheFirstButTypeWideMutingReachesBoth()
    {
        var (_, am) = Registry(1, 1, Entry("Gate Opened", "F"), Entry("Gate Opened", "F"), Entry("Music_01", "M"));
        // Calls by name stop at the first match, so the second entry keeps its starting values
        // throughout.
        am.Play("Gate Opened");
        am.SetVolume("Gate Opened", 0.25f);
        am.SetPitch("Gate Opened", 7f);
        am.SetLoop("Gate Opened", true);
        var (first, second) = (am.sounds[0].source!, am.sounds[1].source!);
        Assert.Equal((true, 0.25f, 7f, true), (first.IsPlaying, first.Volume, first.Pitch, first.Loop));
        Assert.Equal((false, 0.8f, 1f, false), (second.IsPlaying, second.Volume, second.Pitch, second.Loop));
        // Later changes go to the source, never back into the entry.
        Assert.Equal(0.8f, am.sounds[0].volume);

        am.MuteSounds("F");
        Assert.True(first.Mute && second.Mute);
        // Music_01 is of type M, so muting F leaves it alone.
        Assert.False(am.sounds[2].source!.Mute);
        am.unMuteSounds("F");
        Assert.False(first.Mute || second.Mute);
        am.Stop("Gate Opened");
        Assert.False(am.isPlaying("Gate Opened"));
    }

    [Fact]
    public void UnknownNamesAndAnEmptyListDoNothing()
    {
        var (_, am) = Registry(1, 1, Entry("Star Collected", "F"));
        // Names are case-sensitive: this differs from the entry only in its capitals and finds
        // nothing. An unknown name is ignored without an exception by each of these calls.
        am.Play("star collected");
        am.PlayOneShot("nope");
        am.Stop("nope");
        am.SetPitch("nope", 2f);
        am.SetVolume("nope", 2f);
        am.SetLoop("nope", true);
        Assert.False(am.isPlaying("nope"));
        Assert.False(am.isPlaying("star collected"));
        Assert.False(am.sounds[0].source!.IsPlaying);

        // An empty registry is valid too: it makes no sources, and playing or asking by name does
        // nothing.
        var (_, empty) = Registry(1, 1);
        empty.Play("MainTheme");
        Assert.False(empty.isPlaying("MainTheme"));
        Assert.Empty(empty.Owner.GetComponents<AudioSource>());
    }

    [Fact]
    public void WhatTheRegistryPlaysEndsWithItsScene()
    {
        // The clip loops, so it can't end by itself; only the scene change can take its source off
        // the host's list.
        var (host, am) = Registry(1, 1, Entry("MainTheme", "M", loop: true));
        am.Play("MainTheme");
        var src = am.sounds[0].source!;
        Assert.Contains(src, host.Audio.Sources);
        host.LoadSceneFromText("Next");
        Assert.DoesNotContain(src, host.Audio.Sources);
    }
}
