using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;
using Image = Nightpark.Engine.UI.Image;

namespace Nightpark.Desktop.UI;

/// <summary>
/// What the UI layer showed when it was last drawn: every draw item with the values of its graphic
/// that reach the picture, the scrollbars and the focus ring. When this frame's state is the same
/// the layer still holds the picture and is not drawn again (a driving HUD changes rarely).
/// </summary>
internal sealed class UiLayerState
{
    private List<Item> _last = new(), _now = new();
    private readonly List<Vector4> _lastExtras = new(), _nowExtras = new();
    private bool _valid;

    /// <summary>Takes this frame's state; true when it differs from the last one taken (or there was none).</summary>
    public bool Changed(UiSystem ui, int width, int height, float focusPulse)
    {
        _now.Clear(); _nowExtras.Clear();
        _nowExtras.Add(new Vector4(width, height, ui.Canvases.Count, 0));
        // Indexed loops: these lists are seen through interfaces, whose enumerators would allocate.
        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++) _nowExtras.Add(new Vector4(canvases[i].Width, canvases[i].Height, 0, 0));
        var items = ui.DrawList;
        for (int i = 0; i < items.Count; i++) _now.Add(new Item(items[i]));
        var scrolls = ui.ScrollViews;
        for (int i = 0; i < scrolls.Count; i++)
        {
            var s = scrolls[i];
            _nowExtras.Add(new Vector4(s.ScrollPosition.Y, s.MaxScroll.Y, s.ContentSize.Y, s.ShowScrollbar ? 1 : 0));
            var r = s.Owner.GetComponent<RectTransform>()?.ScreenRect ?? default;
            _nowExtras.Add(new Vector4(r.X, r.Y, r.Width, r.Height + 1e4f * s.ViewportSize.Y));
        }
        var f = ui.FocusedButton;
        _nowExtras.Add(f != null && ui.FocusVisible && f.Owner.GetComponent<RectTransform>() is { } rt
            ? new Vector4(rt.ScreenRect.X, rt.ScreenRect.Y, rt.ScreenRect.Width + 1e4f * rt.ScreenRect.Height, MathF.Round(focusPulse * 255f))
            : new Vector4(-1));
        bool changed = !_valid || !Same(_now, _last) || !Same(_nowExtras, _lastExtras);
        (_last, _now) = (_now, _last);
        _lastExtras.Clear(); _lastExtras.AddRange(_nowExtras);
        _valid = true;
        return changed;
    }

    /// <summary>Forgets the last state: the next frame draws the layer again.</summary>
    public void Invalidate() => _valid = false;

    private static bool Same<T>(List<T> a, List<T> b) where T : IEquatable<T>
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (!a[i].Equals(b[i])) return false;
        return true;
    }

    /// <summary>A draw item and its graphic's drawn values (texts and names compare by value).</summary>
    private readonly record struct Item(Graphic Graphic, UiRect Rect, float Alpha, float Scale, Color Tint, UiRect Clip, bool Clipped, int Canvas,
        Color Color, string? Name, string? Shape, Vector4 Numbers, Color Outline, int Flags)
    {
        public Item(in UiDrawItem it) : this(it.Graphic, it.Rect, it.Alpha, it.Scale, it.Tint, it.Clip, it.Clipped, it.Canvas, it.Graphic.Color,
            it.Graphic switch { Label l => l.Text, Image i => i.Sprite, RawImage r => r.Texture, _ => null },
            (it.Graphic as Image)?.Shape,
            it.Graphic switch
            {
                Label l => new Vector4(l.FontSize, 0, 0, 0),
                Image i => new Vector4(i.CornerRadius, i.Fill, i.Thickness, 0),
                RawImage r => r.UvRect,
                _ => default,
            },
            (it.Graphic as Label)?.OutlineColor ?? default,
            it.Graphic switch
            {
                Label l => (l.Bold ? 1 : 0) | (l.Outline ? 2 : 0) | (l.Shadow ? 4 : 0) | (l.Wrap ? 8 : 0) | (int)l.Align << 4,
                Image i => i.PreserveAspect ? 1 : 0,
                _ => 0,
            })
        { }
    }
}
