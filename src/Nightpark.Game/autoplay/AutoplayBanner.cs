using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>
/// The strip along the bottom edge while the autopilot drives for the player (the hint, the demo):
/// what is showing and how to take over. It sits below the driving buttons and the end screens'
/// buttons, and takes no input.
/// </summary>
internal static class AutoplayBanner
{
    public static SceneObject Build(Scene scene, string name, string text, Color color)
    {
        var root = scene.CreateObject(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 950;
        canvas.Navigation = false;
        root.AddComponent<CanvasGroup>().BlocksInput = false;
        Stretch(root.AddComponent<RectTransform>());
        var panel = scene.CreateObject("Panel", root.Transform);
        var prt = panel.AddComponent<RectTransform>();
        prt.AnchorMin = prt.AnchorMax = new Vector2(0.5f, 1f);
        prt.Pivot = new Vector2(0.5f, 1f);
        prt.AnchoredPosition = Vector2.Zero;
        prt.SizeDelta = new Vector2(620f, 30f);
        var bg = panel.AddComponent<Image>();
        bg.Color = new Color(0.05f, 0.07f, 0.12f, 0.96f);
        bg.CornerRadius = 10f;
        bg.RaycastTarget = false;

        var o = scene.CreateObject("Text", panel.Transform);
        Stretch(o.AddComponent<RectTransform>());
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 17f;
        label.Outline = false;
        label.Color = color;
        return root;
    }

    private static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
    }
}
