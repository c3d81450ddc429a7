/*
 * Checks playback bookkeeping (position, looping, one-shots and global pause) by stepping a host
 * and reading the source's state, with no sound to listen to. The Source helper supplies a speaker
 * with a clip of chosen length, and the tests compare positions with elapsed time, leaving room
 * for frame rounding.
 */
using Nightpark.Engine.Audio;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.Tests.Audio;

public class AudioSourceTests
{
    private static (GameHost Host, AudioSource Source) Source(float length = 2f, bool loop = false)
    {
        var (host, scene) = TestHost.WithEmptyScene();
        var src = scene.CreateObject("Speaker").AddComponent<AudioSource>();
        // Timing rests on the length passed here; the path does not name a real sound file.
        src.Clip = new AudioClip("Sounds/test", "/nonexistent/test.wav", length, 22050, 1);
        src.Loop = loop;
        return (host, src);
    }

    [Fact]
    public void PlayRestartsAndANonLoopingClipEnds()
    {
        var (host, src) = Source();
        src.Play();
        host.RunSeconds(1f);
        Assert.Equal(1f, src.Position, 1);
        src.Play();
        Assert.Equal(0f, src.Position);
        host.RunSeconds(2.5f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void AOneShotOverlapsWithoutRestartingTheClip()
    {
        var (host, src) = Source(length: 3f);
        src.Play();
        host.RunSeconds(1f);
        var shot = new AudioClip("Sounds/shot", "/nonexistent/shot.wav", 0.5f, 22050, 1);
        src.PlayOneShot(shot);
        // A one-shot is listed in NewOneShots only until the next step, while OneShots keeps it
        // until it ends: the half-second shot is gone 0.6 seconds later.
        Assert.Single(src.NewOneShots);
        host.Step(1f / 60f);
        Assert.Empty(src.NewOneShots);
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Position, 1f, 1.1f);
        Assert.Single(src.OneShots);
        host.RunSeconds(0.6f);
        Assert.Empty(src.OneShots);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void GlobalPauseHoldsPlaceAndTimeScaleDoesNot()
    {
        var (host, src) = Source(length: 10f);
        src.Play();
        host.RunSeconds(1f);
        host.Audio.Paused = true;
        host.RunSeconds(2f);
        Assert.Equal(1f, src.Position, 1);
        // A paused source still counts as playing, so it can carry on from the same place.
        Assert.True(src.IsPlaying);
        host.Audio.Paused = false;
        host.Time.TimeScale = 0f;
        host.RunSeconds(1f);
        // One second before the pause and one at time scale zero make two; the two paused seconds
        // add nothing.
        Assert.Equal(2f, src.Position, 1);
    }

    [Theory]
    // An engine loop at pitch 0 still turns over at the slowest rate; very high pitches are capped.
    [InlineData(0f, 0.3f)]
    [InlineData(0.8f, 0.8f)]
    [InlineData(10f, 3f)]
    public void LoopsWrapAtThePlaybackRate(float pitch, float rate)
    {
        var (host, src) = Source(length: 1f, loop: true);
        src.Pitch = pitch;
        Assert.Equal(rate, src.PlaybackRate, 4);
        src.Play();
        host.RunSeconds(4.4f);
        Assert.True(src.IsPlaying);
        // The position wraps at the one-second length: 4.4 s at rate 0.3 is 1.32, so 0.32; at 0.8
        // it is 3.52, so 0.52; at 3 it is 13.2, so 0.2.
        float expected = (4.4f * rate) % 1f;
        Assert.InRange(src.Position, expected - 0.02f, expected + 0.02f);
    }

    [Fact]
    public void SourcesLeaveTheSystemWithTheirScene()
    {
        var (host, src) = Source();
        Assert.Contains(src, host.Audio.Sources);
        host.LoadSceneFromText("Other");
        Assert.DoesNotContain(src, host.Audio.Sources);
    }
}
