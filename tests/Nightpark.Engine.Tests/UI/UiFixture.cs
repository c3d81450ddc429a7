using System.Numerics;
using Nightpark.Engine.Animation;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.UI;

namespace Nightpark.Engine.Tests.UI;

/// <summary>Records the pointer calls a UI element receives.</summary>
public sealed class PointerProbe : Component
{
    public int Presses, Releases;
    protected internal override void OnPointerPress(PointerEvent e) => Presses++;
    protected internal override void OnPointerRelease(PointerEvent e) => Releases++;
}

/// <summary>Small UI scenes built in code, and a mouse to drive them.</summary>
internal sealed class UiFixture
{
    public GameHost Host { get; }
    public Scene Scene { get; }
    public List<string> Clicks { get; } = new();

    public UiFixture(int windowWidth = 960, int windowHeight = 540)
    {
        (Host, Scene) = TestHost.WithEmptyScene("UiTest");
        Host.Ui.WindowWidth = windowWidth;
        Host.Ui.WindowHeight = windowHeight;
    }

    public SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = Scene.CreateObject(name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    public static RectTransform Rect(SceneObject o, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var rt = o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A 100 x 100 button centred at a point of a 960 x 540 canvas, logging its clicks.</summary>
    public SceneObject Button(SceneObject parent, string name, float cx, float cy, float size = 100)
    {
        var o = Scene.CreateObject(name, parent.Transform);
        Rect(o, Vector2.Zero, new Vector2(cx, cy), new Vector2(size, size));
        o.AddComponent<Image>();
        o.AddComponent<Button>().AddClickListener(() => Clicks.Add(name));
        o.AddComponent<PointerProbe>();
        return o;
    }

    /// <summary>Presses at a window position, then releases at another (the same by default), one frame each.</summary>
    public void Click(float x, float y, float? releaseX = null, float? releaseY = null)
    {
        Host.Input.SetPointer(x, y, true);
        Host.Step(1f / 60f);
        Host.Input.SetPointer(releaseX ?? x, releaseY ?? y, false);
        Host.Step(1f / 60f);
    }

    public void Key(Key key)
    {
        Host.Input.SetKey(key, true);
        Host.Step(1f / 60f);
        Host.Input.SetKey(key, false);
        Host.Step(1f / 60f);
    }

    public void Frames(int n = 1) => Host.RunFrames(n);
}
