using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>The strip across the screen while the demo runs: what is showing and how to take over.</summary>
internal static class AutoplayBanner
{
    public const string Name = "AutoplayBanner";

    public static SceneObject Build(Scene scene, string text)
    {
        var root = scene.CreateObject(Name);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 950;
        canvas.Navigation = false;
        root.AddComponent<CanvasGroup>().BlocksInput = false;
        Stretch(root.AddComponent<RectTransform>());
        var panel = scene.CreateObject("Panel", root.Transform);
        var prt = panel.AddComponent<RectTransform>();
        prt.AnchorMin = prt.AnchorMax = new Vector2(0.5f, 0f);
        prt.Pivot = new Vector2(0.5f, 0f);
        prt.AnchoredPosition = new Vector2(0f, 10f);
        prt.SizeDelta = new Vector2(660f, 44f);
        var bg = panel.AddComponent<Image>();
        bg.Color = new Color(0.05f, 0.07f, 0.12f, 0.85f);
        bg.CornerRadius = 12f;
        bg.RaycastTarget = false;

        var o = scene.CreateObject("Text", panel.Transform);
        Stretch(o.AddComponent<RectTransform>());
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 19f;
        label.Outline = false;
        label.Color = new Color(1f, 0.85f, 0.3f, 1f);
        return root;
    }

    private static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
    }
}
