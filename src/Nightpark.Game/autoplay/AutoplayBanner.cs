using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>
/// The strip across the top of the screen while the autopilot drives for the player: what is
/// showing, and for the hint a LEAVE button that Escape (or the pad's B) presses.
/// </summary>
internal static class AutoplayBanner
{
    public const string Name = "AutoplayBanner";
    public const string LeaveButton = "btnLeaveAutoplay";

    public static SceneObject Build(Scene scene, string text, string? leaveText, Action? onLeave)
    {
        var root = scene.CreateObject(Name);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 950;
        Stretch(root.AddComponent<RectTransform>());
        var panel = scene.CreateObject("Panel", root.Transform);
        var prt = panel.AddComponent<RectTransform>();
        prt.AnchorMin = prt.AnchorMax = new Vector2(0.5f, 0f);
        prt.Pivot = new Vector2(0.5f, 0f);
        prt.AnchoredPosition = new Vector2(0f, 10f);
        prt.SizeDelta = new Vector2(onLeave != null ? 760f : 640f, 48f);
        var bg = panel.AddComponent<Image>();
        bg.Color = new Color(0.05f, 0.07f, 0.12f, 0.85f);
        bg.CornerRadius = 12f;
        bg.RaycastTarget = false;
        if (onLeave != null) panel.AddComponent<FocusScope>().Back = LeaveButton;

        var label = Text(scene, panel, text, 19f, new Color(1f, 0.85f, 0.3f, 1f));
        var lrt = label.Owner.GetComponent<RectTransform>()!;
        if (onLeave != null) lrt.SizeDelta = new Vector2(-200f, 0f);
        lrt.AnchoredPosition = new Vector2(onLeave != null ? -100f : 0f, 0f);

        if (onLeave != null)
        {
            var btn = scene.CreateObject(LeaveButton, panel.Transform);
            var brt = btn.AddComponent<RectTransform>();
            brt.AnchorMin = brt.AnchorMax = new Vector2(1f, 0.5f);
            brt.Pivot = new Vector2(1f, 0.5f);
            brt.AnchoredPosition = new Vector2(-6f, 0f);
            brt.SizeDelta = new Vector2(190f, 38f);
            var img = btn.AddComponent<Image>();
            img.Color = new Color(0.17f, 0.23f, 0.47f, 1f);
            img.CornerRadius = 10f;
            btn.AddComponent<Button>().AddClickListener(onLeave);
            Text(scene, btn, leaveText ?? "", 17f, Color.White);
        }
        return root;
    }

    private static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
    }

    private static Label Text(Scene scene, SceneObject parent, string text, float size, Color color)
    {
        var o = scene.CreateObject("Text", parent.Transform);
        Stretch(o.AddComponent<RectTransform>());
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Outline = false;
        label.Color = color;
        return label;
    }
}
