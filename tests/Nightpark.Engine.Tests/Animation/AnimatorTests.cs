/*
 * Drives animator controllers loaded from game content by stepping a real host, then reads the
 * state name and the values written to the object's alpha, offset and scale. WithAnimator builds
 * the object and runs one frame, so a test starts with the controller already in its first state.
 * From there a test sets a bool or trigger, steps or runs some seconds, and asserts. Parameters
 * take effect on a step, not in the setter, so nothing is checked between the two. The last test
 * needs no host: it parses bad JSON and checks the error text.
 */
using System.Numerics;
using Nightpark.Engine.Animation;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Loads the controller by resource path and throws with that path when it is missing, so a
    /// renamed asset does not show up as a null failure later. The object gets a RectTransform,
    /// CanvasGroup and Image before the Animator so that the tracks have something to write to. The
    /// single step at the end applies the first state's values, which several tests assert straight
    /// away.
    /// </summary>
    private static (GameHost Host, Scene Scene, SceneObject Obj, Animator Anim) WithAnimator(string controller)
    {
        var (host, scene) = TestHost.WithEmptyScene();
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = scene.CreateObject("Thing", canvas.Transform);
        o.AddComponent<RectTransform>();
        o.AddComponent<CanvasGroup>();
        o.AddComponent<Image>();
        var anim = o.AddComponent<Animator>();
        anim.Controller = host.Resources.Load<AnimatorController>(controller) ?? throw new InvalidOperationException(controller);
        host.Step(1f / 60f);
        return (host, scene, o, anim);
    }

    [Fact]
    public void SplashRunsThroughItsStatesToFinishAndStays()
    {
        var (host, _, obj, anim) = WithAnimator("Animators/splash");
        Assert.Equal("fadeIn", anim.GetCurrentStateName(0));
        var seen = new List<string> { "fadeIn" };
        // Runs 300 frames, or five seconds. A name is added only when it differs from the last
        // one, so a long state counts once, and leaving "finish" again would add a fifth entry and
        // fail the comparison.
        for (int i = 0; i < 60 * 5; i++)
        {
            host.Step(1f / 60f);
            var s = anim.GetCurrentStateName(0);
            if (s != seen[^1]) seen.Add(s);
        }
        Assert.Equal(new[] { "fadeIn", "hold", "fadeOut", "finish" }, seen);
        Assert.Equal(0f, obj.GetComponent<CanvasGroup>()!.Alpha);
        // Asking for layer 1 gives an empty string here rather than an exception.
        Assert.Equal("", anim.GetCurrentStateName(1));
    }

    [Fact]
    public void TriggerFiresOnceAndIsConsumed()
    {
        var (host, _, obj, anim) = WithAnimator("Animators/carControlCanvas");
        Assert.Equal("Hidden", anim.GetCurrentStateName());
        Assert.Equal(0f, obj.GetComponent<CanvasGroup>()!.Alpha);
        anim.SetTrigger("showCanvas");
        host.Step(1f / 60f);
        Assert.Equal("Shown", anim.GetCurrentStateName());
        // The transition that used the trigger also clears it; otherwise it could fire again
        // without a new SetTrigger.
        Assert.False(anim.IsTriggerSet("showCanvas"));
        host.RunSeconds(0.5f);
        Assert.Equal(1f, obj.GetComponent<CanvasGroup>()!.Alpha);
        // Set again while shown: nothing uses it, so it waits.
        anim.SetTrigger("showCanvas");
        host.Step(1f / 60f);
        Assert.True(anim.IsTriggerSet("showCanvas"));
    }

    [Fact]
    public void BoolStatesGoBothWaysFromWhereverTheyHaveGot()
    {
        var (host, _, obj, anim) = WithAnimator("Animators/showPanel");
        var group = obj.GetComponent<CanvasGroup>()!;
        var rt = obj.GetComponent<RectTransform>()!;
        host.RunSeconds(0.5f);
        Assert.Equal((0f, new Vector2(1100, 0)), (group.Alpha, rt.Offset));
        Assert.False(group.Interactable);

        anim.SetBool("showPanel", true);
        host.RunSeconds(0.2f);
        Assert.Equal("Shown", anim.GetCurrentStateName());
        // The state is already "Shown" after 0.2 seconds while the slide is still under way, so
        // the range leaves out both ends, 0 and 1100.
        float midway = rt.Offset.X;
        Assert.InRange(midway, 1f, 1099f);
        Assert.True(group.Interactable);

        // Turned back halfway: it slides out from where it is, without a jump.
        anim.SetBool("showPanel", false);
        host.Step(1f / 60f);
        Assert.Equal("Hidden", anim.GetCurrentStateName());
        // One frame may move the panel from 1 unit back to 60 units on. From an offset of 500 that
        // accepts 499 to 560, but not a snap to 0 or 1100.
        Assert.InRange(rt.Offset.X, midway - 1f, midway + 60f);
        host.RunSeconds(0.5f);
        Assert.Equal(new Vector2(1100, 0), rt.Offset);
    }

    [Fact]
    public void BoolDefaultsComeFromTheController()
    {
        var (_, _, _, anim) = WithAnimator("Animators/showCanvas");
        // No SetBool has run, so true can only be the default held in the controller.
        Assert.True(anim.GetBool("showCanvas"));
        Assert.Equal("Shown", anim.GetCurrentStateName());
        // An unknown parameter reads as false instead of throwing.
        Assert.False(anim.GetBool("noSuchParameter"));
    }

    [Fact]
    public void GameTimeAnimatorsHoldAtTimeScaleZeroAndUnscaledOnesKeepGoing()
    {
        var (host, scene, obj, fade) = WithAnimator("Animators/fadeOut");
        var panel = scene.CreateObject("Panel", obj.Transform.Parent);
        panel.AddComponent<RectTransform>();
        var group = panel.AddComponent<CanvasGroup>();
        var slide = panel.AddComponent<Animator>();
        slide.Controller = host.Resources.Load<AnimatorController>("Animators/showPanel");
        // The second animator was added after the helper's step, so it needs a frame of its own
        // before time is stopped.
        host.Step(1f / 60f);

        host.Time.TimeScale = 0f;
        fade.SetBool("fadeOut", true);
        slide.SetBool("showPanel", true);
        host.RunSeconds(1f);
        // Both bools were set while the time scale was zero. The fading object has not moved from
        // scale 1, while the panel has reached full alpha, so only the panel's controller runs on
        // unscaled time.
        Assert.Equal(1f, obj.Transform.LocalScale.X);
        Assert.Equal(1f, group.Alpha);
        host.Time.TimeScale = 1f;
        host.RunSeconds(1f);
        // The bool set during the pause is still in force, so the fade runs to its end once time
        // moves again.
        Assert.Equal(0f, obj.Transform.LocalScale.X);
        Assert.Equal(0f, obj.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void PopInOvershootsThenSettles()
    {
        var (host, _, obj, anim) = WithAnimator("Animators/playAnimation");
        Assert.Equal(0f, obj.Transform.LocalScale.X);
        anim.SetBool("playAnimation", true);
        float peak = 0f;
        // The overshoot lasts only a few frames, so the largest scale is kept after each step;
        // reading it at the end would show just the settled value.
        for (int i = 0; i < 60; i++) { host.Step(1f / 60f); peak = MathF.Max(peak, obj.Transform.LocalScale.X); }
        Assert.True(peak > 1.2f, $"peak {peak}");
        Assert.Equal(1f, obj.Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// Each row holds one fault and the path the message must give: an unknown property, a target
    /// state that does not exist, a condition on an undeclared parameter, key times that run
    /// backwards (1, then 0), and a transition with neither exitTime nor when. The last has no
    /// single key to blame, so its path stops at the transition.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "tracks": [ { "property": "wobble", "keys": [[0, 1]] } ] } ] } ] }""", "layers[0].states[0].tracks[0].property")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "B", "exitTime": 1 } ] } ] }""", "layers[0].transitions[0].to")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "A", "when": { "go": true } } ] } ] }""", "layers[0].transitions[0].when.go")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "tracks": [ { "property": "alpha", "keys": [[1, 0], [0, 1]] } ] } ] } ] }""", "layers[0].states[0].tracks[0].keys[1]")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "A" } ] } ] }""", "layers[0].transitions[0]")]
    public void BadFilesAreRejectedNamingThePlace(string json, string place)
    {
        var e = Assert.Throws<ContentException>(() => AnimatorController.Parse("Animators/bad", "Animators/bad.animator.json", json));
        Assert.Contains("bad.animator.json", e.Message);
        Assert.Contains(place, e.Message);
    }
}
