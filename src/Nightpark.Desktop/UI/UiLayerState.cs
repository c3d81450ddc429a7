using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;
using Image = Nightpark.Engine.UI.Image;

namespace Nightpark.Desktop.UI;

/// <summary>How much of the UI layer a frame has to draw again.</summary>
internal enum UiRedraw { None, Part, Whole }

/// <summary>
/// What the UI layer showed when it was last drawn: every draw item with the values of its graphic
/// that reach the picture, the scrollbars and the focus ring. When this frame's state is the same
/// the layer still holds the picture and is not drawn again (a driving HUD changes rarely); when only
/// some items changed, only their places are drawn again (a counter, the focus pulse). Items that
/// change frame after frame (a slide, a fade) go "live": out of the layer and drawn straight onto
/// the picture each frame, which costs a software GL far less than redrawing the layer each frame;
/// a few frames after they stop they go back into it.
/// </summary>
internal sealed class UiLayerState
{
    /// <summary>How far (canvas units) past its rectangle an item may paint: outlines, shadows, rounding.</summary>
    public const float UiRedrawMargin = 6f;

    /// <summary>Where an item whose (clipped) rectangle is <paramref name="r"/> in canvas units can paint in the layer, at a scale.</summary>
    public static UiRect PaintBounds(UiRect r, float scale)
    {
        float m = UiRedrawMargin * scale;
        return new UiRect(r.X * scale - m, r.Y * scale - m, r.Width * scale + 2 * m, r.Height * scale + 2 * m);
    }

    /// <summary>Whether two rectangles overlap or touch.</summary>
    public static bool Overlap(UiRect a, UiRect b) => !(a.X > b.Right || a.Right < b.X || a.Y > b.Bottom || a.Bottom < b.Y);

    private List<Item> _last = new(), _now = new();
    /// <summary>Each canvas's size (its scale and its items' places follow it).</summary>
    private List<Vector2> _lastCanvases = new(), _nowCanvases = new();
    private readonly List<Vector4> _lastExtras = new(), _nowExtras = new();
    private bool _valid;

    /// <summary>Most changed rectangles redrawn on their own; past it (or past half the layer) the layer is drawn whole.</summary>
    public const int MaxDirty = 8;

    /// <summary>Frames in a row an item changes before it goes live, and frames unchanged before it comes back.</summary>
    public const int LiveAfter = 2, CalmAfter = 3;

    private List<int> _streak = new(), _calm = new(), _streakNext = new(), _calmNext = new();
    private readonly List<bool> _live = new();
    private readonly List<UiRect> _above = new();

    /// <summary>Whether the item at this index of the draw list is live: left out of the layer and drawn straight each frame.</summary>
    public bool IsLive(int index) => index < _live.Count && _live[index];

    /// <summary>How many items are live.</summary>
    public int LiveCount { get; private set; }

    /// <summary>
    /// After <see cref="Changed"/> said <see cref="UiRedraw.Part"/>: the layer rectangles (pixels,
    /// top down) that differ from the last state, old and new places of each changed item.
    /// </summary>
    public List<UiRect> Dirty { get; } = new();

    /// <summary>
    /// Takes this frame's state and says how much of the layer it changes: nothing, some items
    /// (some moved, faded, retexted, shown or hidden, the rest in the same order), or all of it.
    /// </summary>
    public UiRedraw Changed(UiSystem ui, int width, int height, float focusPulse)
    {
        _now.Clear(); _nowExtras.Clear(); _nowCanvases.Clear();
        _nowExtras.Add(new Vector4(width, height, 0, 0));
        // Indexed loops: these lists are seen through interfaces, whose enumerators would allocate.
        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++) _nowCanvases.Add(new Vector2(canvases[i].Width, canvases[i].Height));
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
        // The focus ring apart: its pulse changes every frame, and only its own place needs drawing.
        var f = ui.FocusedButton;
        var nowFocus = default(UiRect);
        float nowPulse = -1f;
        if (f != null && ui.FocusVisible && f.Owner.GetComponent<RectTransform>() is { } rt && f.Owner.GetComponentInParent<Nightpark.Engine.UI.Canvas>() is { } fc)
        {
            float k = height / MathF.Max(1f, fc.Height);
            var sr = rt.ScreenRect;
            // The ring is drawn 4 units out with a 3-unit line; the renderer's margin on top.
            nowFocus = Grow(new UiRect(sr.X * k, sr.Y * k, sr.Width * k, sr.Height * k), 12f * k);
            nowPulse = MathF.Round(focusPulse * 255f);
        }

        var result = UiRedraw.None;
        bool carried = false;
        Dirty.Clear();
        if (!_valid || !Same(_nowExtras, _lastExtras) || !SamePrefix(_nowCanvases, _lastCanvases)) result = UiRedraw.Whole;
        else if (_now.Count != _last.Count || _nowCanvases.Count != _lastCanvases.Count)
        {
            // Items or a canvas shown or hidden (a panel, the driving buttons appearing): their places
            // alone, while the rest keep their order and nothing was live (live items are not in the
            // layer); small ones just shown may start live.
            carried = LiveCount == 0 && Align(height, width * height * SmallShare);
            if (carried) { CarryLive(); carried = ShowLive(ui, height, nowFocus); }
            result = carried ? (Dirty.Count > 0 ? UiRedraw.Part : UiRedraw.None) : UiRedraw.Whole;
        }
        else
        {
            UpdateLive(ui, height, nowFocus);
            for (int i = 0; i < _now.Count && result != UiRedraw.Whole; i++)
            {
                bool was = _wasLiveFlags[i], live = _live[i];
                if (was && live) continue;
                // Going live: away from the layer where it was. Back from live: into it where it is.
                bool ok = live ? AddDirty(_last[i].Bounds(_lastCanvases, height))
                    : was ? AddDirty(_now[i].Bounds(_nowCanvases, height))
                    : _now[i].Equals(_last[i]) || AddDirty(_last[i].Bounds(_lastCanvases, height)) && AddDirty(_now[i].Bounds(_nowCanvases, height));
                if (!ok) result = UiRedraw.Whole;
                else if (live != was || !_now[i].Equals(_last[i])) result = UiRedraw.Part;
            }
        }
        if (_valid && result != UiRedraw.Whole && (nowFocus != _lastFocus || nowPulse != _lastPulse))
        {
            if (!AddDirty(_lastFocus) || !AddDirty(nowFocus)) result = UiRedraw.Whole;
            else result = UiRedraw.Part;
        }
        if (result == UiRedraw.Part && DirtyArea() > 0.5f * width * height) result = UiRedraw.Whole;
        if (result == UiRedraw.Whole)
        {
            Dirty.Clear();
            // Drawn whole, everything is in the layer again (nothing was live when the counts were carried).
            if (!carried) ResetLive(_now.Count);
        }
        (_last, _now) = (_now, _last);
        (_lastCanvases, _nowCanvases) = (_nowCanvases, _lastCanvases);
        _lastExtras.Clear(); _lastExtras.AddRange(_nowExtras);
        _lastFocus = nowFocus; _lastPulse = nowPulse;
        _valid = true;
        return result;
    }

    private UiRect _lastFocus;
    private float _lastPulse = -1f;
    private readonly Dictionary<Graphic, int> _lastAt = new(ReferenceEqualityComparer.Instance), _nowAt = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Matches this frame's items to the last frame's by graphic, in order, and marks the places of
    /// those added, removed or changed; false when they cannot be matched in order (or there would
    /// be too many places), and the layer is drawn whole. Added items smaller than
    /// <paramref name="smallArea"/> (layer pixels) are left to <see cref="ShowLive"/>.
    /// </summary>
    private bool Align(int height, float smallArea)
    {
        _lastAt.Clear(); _nowAt.Clear(); _shown.Clear(); _bigShown = false;
        for (int k = 0; k < _last.Count; k++) _lastAt[_last[k].Graphic] = k;
        for (int k = 0; k < _now.Count; k++) _nowAt[_now[k].Graphic] = k;
        int i = 0, j = 0;
        while (i < _now.Count || j < _last.Count)
        {
            if (i < _now.Count && j < _last.Count && ReferenceEquals(_now[i].Graphic, _last[j].Graphic))
            {
                if (!_now[i].Equals(_last[j]) && !(AddDirty(_last[j].Bounds(_lastCanvases, height)) && AddDirty(_now[i].Bounds(_nowCanvases, height)))) return false;
                i++; j++;
            }
            else if (i < _now.Count && !_lastAt.ContainsKey(_now[i].Graphic))
            {
                var b = _now[i].Bounds(_nowCanvases, height);
                // Text goes into the layer at once, so it is never seen drawn straight at first.
                if (b.Width * b.Height < smallArea && _now[i].Graphic is not Label) _shown.Add(i);
                else
                {
                    _bigShown |= b.Width * b.Height >= smallArea;
                    if (!AddDirty(b)) return false;
                }
                i++;
            }
            else if (j < _last.Count && !_nowAt.ContainsKey(_last[j].Graphic))
            {
                if (!AddDirty(_last[j].Bounds(_lastCanvases, height))) return false;
                j++;
            }
            else return false;
        }
        return true;
    }

    /// <summary>
    /// After items were shown or hidden: each item matched to the last frame keeps its count of
    /// changes (one more if it changed now), and one just shown counts its showing as a change, so
    /// buttons that slide in as they appear go live on their first move instead of being drawn into
    /// the layer once more. Nothing is live (see the caller).
    /// </summary>
    private void CarryLive()
    {
        _streakNext.Clear(); _calmNext.Clear();
        for (int k = 0; k < _now.Count; k++)
        {
            if (_lastAt.TryGetValue(_now[k].Graphic, out int j) && j < _streak.Count)
            {
                bool changed = !_now[k].Equals(_last[j]);
                _streakNext.Add(changed ? _streak[j] + 1 : 0);
                _calmNext.Add(changed ? 0 : _calm[j] + 1);
            }
            else { _streakNext.Add(1); _calmNext.Add(0); }
        }
        (_streak, _streakNext) = (_streakNext, _streak);
        (_calm, _calmNext) = (_calmNext, _calm);
        ClearLive(_now.Count);
    }

    /// <summary>Items other than text shown this frame, small enough to be drawn straight until they hold still (indices, in order).</summary>
    private readonly List<int> _shown = new();

    /// <summary>Whether an item at least <see cref="SmallShare"/> of the layer was shown this frame.</summary>
    private bool _bigShown;

    /// <summary>Share of the layer below which an item just shown is drawn straight at first.</summary>
    public const float SmallShare = 0.125f;

    /// <summary>
    /// Small items just shown are drawn straight (live) until they have held still, where nothing
    /// that stays in the layer paints over them: buttons that slide in as they appear then never go
    /// into the layer before they stop. Not when a large item was shown with them (a dialog, which
    /// holds still). The others' places are marked; false when there would be too many, and the
    /// layer is drawn whole.
    /// </summary>
    private bool ShowLive(UiSystem ui, int height, UiRect focus)
    {
        if (_shown.Count == 0) return true;
        if (_bigShown)
        {
            // A panel or backdrop came with them (a dialog opening): they stay where they are, all into the layer.
            foreach (int i in _shown) if (!AddDirty(_now[i].Bounds(_nowCanvases, height))) return false;
            return true;
        }
        FillAbove(ui, height, focus);
        int s = _shown.Count - 1;
        for (int i = _now.Count - 1; i >= 0; i--)
        {
            var now = _now[i].Bounds(_nowCanvases, height);
            if (s >= 0 && _shown[s] == i)
            {
                s--;
                bool free = true;
                foreach (var a in _above) if (Overlap(a, now)) { free = false; break; }
                if (free) { _live[i] = true; LiveCount++; continue; }
                if (!AddDirty(now)) return false;
            }
            if (now.Width > 0) _above.Add(now);
        }
        return true;
    }

    /// <summary>Starts the list of what paints over the items: the focus ring and the scrollbars, drawn over their canvas's items.</summary>
    private void FillAbove(UiSystem ui, int height, UiRect focus)
    {
        _above.Clear();
        if (focus.Width > 0) _above.Add(focus);
        var scrolls = ui.ScrollViews;
        for (int s = 0; s < scrolls.Count; s++)
        {
            var sv = scrolls[s];
            if (!sv.ShowScrollbar || sv.MaxScroll.Y <= 0.5f || sv.Owner.GetComponent<RectTransform>() is not { } rt) continue;
            float k = height / MathF.Max(1f, sv.Owner.GetComponentInParent<Nightpark.Engine.UI.Canvas>()?.Height ?? height);
            _above.Add(PaintBounds(rt.ScreenRect, k));
        }
    }

    /// <summary>Which items were live before this frame.</summary>
    private readonly List<bool> _wasLiveFlags = new();

    private void ResetLive(int count)
    {
        _streak.Clear(); _calm.Clear();
        for (int i = 0; i < count; i++) { _streak.Add(0); _calm.Add(0); }
        ClearLive(count);
    }

    /// <summary>No item live, now or before.</summary>
    private void ClearLive(int count)
    {
        _live.Clear(); _wasLiveFlags.Clear();
        for (int i = 0; i < count; i++) { _live.Add(false); _wasLiveFlags.Add(false); }
        LiveCount = 0;
    }

    /// <summary>
    /// Counts each item's changes and settles which are live: changing for <see cref="LiveAfter"/>
    /// frames makes an item live and <see cref="CalmAfter"/> calm ones end it; an item is live only
    /// while nothing in the layer (an item after it, the focus ring) paints over where it is or was,
    /// since live items are drawn over the whole layer.
    /// </summary>
    private void UpdateLive(UiSystem ui, int height, UiRect focus)
    {
        if (_live.Count != _now.Count) ResetLive(_now.Count);
        bool any = false;
        for (int i = 0; i < _now.Count; i++)
        {
            _wasLiveFlags[i] = _live[i];
            bool changed = !_now[i].Equals(_last[i]);
            _streak[i] = changed ? _streak[i] + 1 : 0;
            _calm[i] = changed ? 0 : _calm[i] + 1;
            _live[i] = _live[i] ? _calm[i] < CalmAfter : _streak[i] >= LiveAfter;
            any |= _live[i];
        }
        LiveCount = 0;
        if (!any) return;
        // From the top down: what stays in the layer above an item rules it out where they meet.
        FillAbove(ui, height, focus);
        for (int i = _now.Count - 1; i >= 0; i--)
        {
            var now = _now[i].Bounds(_nowCanvases, height);
            if (_live[i])
            {
                var last = _last[i].Bounds(_lastCanvases, height);
                foreach (var a in _above)
                    if (Overlap(a, now) || Overlap(a, last)) { _live[i] = false; break; }
            }
            if (_live[i]) LiveCount++;
            else if (now.Width > 0) _above.Add(now);
        }
    }

    private static UiRect Grow(UiRect r, float m) => r.Width <= 0 || r.Height <= 0 ? default : new UiRect(r.X - m, r.Y - m, r.Width + 2 * m, r.Height + 2 * m);

    /// <summary>Adds a rectangle, merged into one it overlaps; false when there would be too many.</summary>
    private bool AddDirty(UiRect r)
    {
        if (r.Width <= 0 || r.Height <= 0) return true;
        for (int i = 0; i < Dirty.Count; i++)
        {
            var d = Dirty[i];
            if (!Overlap(r, d)) continue;
            float x = MathF.Min(r.X, d.X), y = MathF.Min(r.Y, d.Y);
            Dirty.RemoveAt(i);
            // The union may now overlap others: add it again.
            return AddDirty(new UiRect(x, y, MathF.Max(r.Right, d.Right) - x, MathF.Max(r.Bottom, d.Bottom) - y));
        }
        if (Dirty.Count >= MaxDirty) return false;
        Dirty.Add(r);
        return true;
    }

    private float DirtyArea()
    {
        float a = 0f;
        for (int i = 0; i < Dirty.Count; i++) a += Dirty[i].Width * Dirty[i].Height;
        return a;
    }

    /// <summary>Forgets the last state: the next frame draws the layer again.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>Whether the shorter list is the start of the longer one (canvases shown or hidden after the rest).</summary>
    private static bool SamePrefix<T>(List<T> a, List<T> b) where T : IEquatable<T>
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++) if (!a[i].Equals(b[i])) return false;
        return true;
    }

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
        /// <summary>Where the item can paint in the layer (pixels, top down): its rectangle, clipped, with the margin the renderer allows it.</summary>
        public UiRect Bounds(List<Vector2> canvases, int height)
        {
            var r = Clipped ? Clip.Intersect(Rect) : Rect;
            if (r.Width <= 0 || r.Height <= 0 || Canvas < 0 || Canvas >= canvases.Count) return default;
            return PaintBounds(r, height / MathF.Max(1f, canvases[Canvas].Y));
        }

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
