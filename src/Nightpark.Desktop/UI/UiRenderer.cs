using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Image = Nightpark.Engine.UI.Image;

namespace Nightpark.Desktop.UI;

/// <summary>
/// Draws the active scene's canvases over the 3D picture. Call <see cref="Prepare"/> at the start of
/// the frame, before the picture's target is bound, and <see cref="Draw"/> at its end, while the
/// 960-wide render target is bound. The UI is drawn at twice the target's size into a layer of its
/// own and scaled down onto the target, which smooths every edge and glyph; give the
/// constructor the target to return to, or it draws straight onto whatever is bound. The layer is
/// drawn again only when what it shows changes; otherwise last frame's layer is laid on again.
/// Once it stays as it is, it is scaled down into a layer of the target's size, so a calm frame
/// lays that on pixel for pixel instead of filtering the big layer again. Items changing frame
/// after frame (see <see cref="UiLayerState"/>) are drawn straight onto the target over it instead.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private const int Supersample = 2;
    /// <summary>The size the fonts are baked and texts measured at, and the spacing between glyphs as a share of the size.</summary>
    internal const int FontBaseSize = 96;
    internal const float SpacingShare = 0.02f;
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private readonly GameHost _host;
    private readonly Func<RenderTexture2D>? _returnTarget;
    private RenderTexture2D _layer, _resolved;
    private Font _regular, _bold;
    /// <summary>Their advances, for breaking lines (see <see cref="Wrap"/>).</summary>
    private GlyphAdvances? _regularAdvances, _boldAdvances;
    /// <summary>The fonts with their baked outlines (null where the default font stands in).</summary>
    private OutlinedFont? _regularOutlined, _boldOutlined;
    /// <summary>Outlines drawn as eight shifted copies of the text even where a baked one would do (the display check compares the two).</summary>
    internal static bool EightCopyOutlines;

    /// <summary>Whether both fonts' baked outlines are in use.</summary>
    public bool OutlinesBaked => _regularOutlined?.OutlineReady() == true && _boldOutlined?.OutlineReady() == true;
    private bool _fontsLoaded;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextEntry> _text = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, int, bool), string[]> _wrapped = new();
    private readonly StringBuilder _sb = new();
    private readonly UiLayerState _state = new();
    /// <summary>Whether the layer changed since it was last scaled down.</summary>
    private bool _resolveDue;
    /// <summary>
    /// Where the copy is behind the layer (layer pixels, top down), to be scaled down on a calm frame;
    /// with <see cref="_resolveAll"/> every covered tile is (none is in the copy). A changed counter
    /// then costs its own place twice, not the whole picture.
    /// </summary>
    private readonly List<UiRect> _pending = new();
    private bool _resolveAll = true;
    private const int MaxPending = 8;
    /// <summary>Tiles whose copy is behind the layer: laid on from the big layer until the copy is a frame old.</summary>
    private readonly bool[] _stale = new bool[TilesX * TilesY];
    /// <summary>
    /// Tiles whose copy matches the layer but for the pending places. A layer drawn whole leaves none,
    /// and a tile that was bare then may be covered later by a place drawn in part: it is scaled down whole.
    /// </summary>
    private readonly bool[] _inCopy = new bool[TilesX * TilesY];
    /// <summary>
    /// Which tiles of the layer hold anything: only those are laid onto the picture. At 960 x 540 a
    /// tile is 30 pixels, so the laid part keeps close to the items' rectangles.
    /// </summary>
    private const int TilesX = 32, TilesY = 18;
    private readonly bool[] _covered = new bool[TilesX * TilesY];
    private int _layerW, _layerH;

    /// <summary>Frames whose UI layer was drawn anew (the rest reused it), for the benchmark.</summary>
    public long LayerDraws { get; private set; }

    /// <summary>Of those, the frames that drew only the changed places.</summary>
    public long PartDraws { get; private set; }

    /// <summary>Frames that drew live items straight onto the target.</summary>
    public long LiveDraws { get; private set; }

    /// <summary>Forgets the layer's state: the next frame draws it whole (checks compare the two ways).</summary>
    public void InvalidateLayer() => _state.Invalidate();

    private sealed class TextEntry
    {
        public nint Utf8;
        /// <summary>Size at font size 1 for the regular and bold face.</summary>
        public Vector2 Regular, Bold;
        public int LastUsedFrame;
    }

    public UiRenderer(GameHost host, Func<RenderTexture2D>? returnTarget = null)
    {
        _host = host;
        _returnTarget = returnTarget;
    }

    /// <summary>Set by <see cref="Prepare"/> for this frame's <see cref="Draw"/>: whether it ran, found anything to draw, and scaled the layer down.</summary>
    private bool _prepared, _anything, _resolvedNow;

    /// <summary>
    /// Brings the layer up to date for this frame: lays the canvases out, then draws into the layer
    /// what changed, or once it is calm scales it down into its copy. Call at the start of the frame,
    /// with no target bound: between the picture's draws it would cut the picture's work in two, and
    /// a software GL then stores the half-drawn picture and loads it back. <see cref="Draw"/> lays it on.
    /// </summary>
    public void Prepare(Scene scene, int width, int height)
    {
        _prepared = true;
        _anything = _resolvedNow = false;
        if (width <= 0 || height <= 0) return;
        EnsureFonts();
        var ui = _host.Ui;
        ui.Layout(scene);
        if (ui.DrawList.Count == 0) return;
        _anything = true;
        if (_returnTarget == null) return;

        int k = Supersample, lw = width * k, lh = height * k;
        if (EnsureLayer(lw, lh)) _state.Invalidate();
        var redraw = _state.Changed(ui, lw, lh, FocusPulse());
        if (redraw != UiRedraw.None)
        {
            LayerDraws++;
            if (redraw == UiRedraw.Part) PartDraws++;
            _layerW = lw; _layerH = lh;
            Raylib.BeginTextureMode(_layer);
            // Colour blends as usual, coverage adds up: the layer ends up premultiplied.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            if (redraw == UiRedraw.Whole)
            {
                Array.Clear(_covered);
                _resolveAll = true;
                _pending.Clear();
                Array.Fill(_stale, true);
                Array.Clear(_inCopy);
                Raylib.ClearBackground(new RColor(0, 0, 0, 0));
                Raylib.BeginBlendMode(BlendMode.CustomSeparate);
                DrawItems(ui, lw, lh, null);
                Raylib.EndBlendMode();
            }
            else
            {
                // Only the changed places, in whole picture pixels: each cleared and drawn again
                // with everything over it.
                var dirty = _state.Dirty;
                for (int i = 0; i < dirty.Count; i++)
                {
                    var d = dirty[i];
                    int x0 = Math.Max(0, (int)MathF.Floor(d.X / k) * k), y0 = Math.Max(0, (int)MathF.Floor(d.Y / k) * k);
                    int x1 = Math.Min(lw, (int)MathF.Ceiling(d.Right / k) * k), y1 = Math.Min(lh, (int)MathF.Ceiling(d.Bottom / k) * k);
                    if (x1 <= x0 || y1 <= y0) continue;
                    Uncover(x0, y0, x1, y1);
                    Pend(x0, y0, x1, y1);
                    Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
                    Raylib.ClearBackground(new RColor(0, 0, 0, 0));
                    Raylib.BeginBlendMode(BlendMode.CustomSeparate);
                    DrawItems(ui, lw, lh, new UiRect(x0, y0, x1 - x0, y1 - y0));
                    Raylib.EndBlendMode();
                    Raylib.EndScissorMode();
                }
            }
            Raylib.EndTextureMode();
            // Scaled down on the next frame it stays as it is: read straight after it is drawn, a
            // software GL would first have to finish drawing it (about half a millisecond of waiting).
            _resolveDue = true;
        }
        else if (_resolveDue)
        {
            _resolvedNow = true;
            Resolve(_layerW, _layerH);
            _resolveDue = false;
        }
    }

    /// <summary>
    /// Draws the scene's canvases onto the bound render target of the given size in pixels: the
    /// layer <see cref="Prepare"/> brought up to date this frame (prepared here, cutting the
    /// target's work in two, when it was not), then the live items over it.
    /// </summary>
    public void Draw(Scene scene, int width, int height)
    {
        if (!_prepared)
        {
            bool layer = _returnTarget != null;
            if (layer) Raylib.EndTextureMode();
            Prepare(scene, width, height);
            if (layer) Raylib.BeginTextureMode(_returnTarget!());
        }
        _prepared = false;
        if (!_anything) return;
        var ui = _host.Ui;
        bool resolvedNow = _resolvedNow;
        if (_returnTarget == null) DrawItems(ui, width, height, null);
        else
        {
            // Each tile from the copy once it is a frame old, from the big layer (filtered down as the
            // copy is) until then; all from the big layer on the frame the copy is drawn into: a
            // software GL still counts the copy as being drawn that frame, and would wait for it.
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            // Tile by tile, only where the layer holds anything: most of a driving frame has no UI.
            float tw = width / (float)TilesX, th = height / (float)TilesY;
            for (int ty = 0; ty < TilesY; ty++)
                for (int tx = 0; tx < TilesX; tx++)
                {
                    int at = ty * TilesX + tx;
                    if (!_covered[at]) continue;
                    bool stale = resolvedNow || _stale[at] || !_inCopy[at];
                    int run = 1;
                    while (tx + run < TilesX && _covered[at + run] && (resolvedNow || _stale[at + run] || !_inCopy[at + run]) == stale) run++;
                    var source = stale ? _layer.Texture : _resolved.Texture;
                    float sk = stale ? _layerW / (float)width : 1f;
                    float x = tx * tw, y = ty * th, w = run * tw;
                    // The layer is stored bottom up: its rows count from the bottom.
                    var src = new Rectangle(x * sk, (height - (y + th)) * sk, w * sk, -th * sk);
                    Raylib.DrawTexturePro(source, src, new Rectangle(x, y, w, th), Vector2.Zero, 0f, RColor.White);
                    tx += run - 1;
                }
            Raylib.EndBlendMode();
            if (_state.LiveCount > 0)
            {
                LiveDraws++;
                // Blended as into the layer: colour as usual, coverage adding up, so the opaque target stays opaque.
                Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                Raylib.BeginBlendMode(BlendMode.CustomSeparate);
                _straight = true;
                DrawItems(ui, width, height, null, live: true);
                _straight = false;
                Raylib.EndBlendMode();
            }
        }
        TrimTextCache();
    }

    /// <summary>
    /// Draws the items; with a limit (layer pixels) only those reaching it, every scissor kept inside
    /// it. Into the layer the live items are left out; with <paramref name="live"/> only they are drawn.
    /// </summary>
    private void DrawItems(UiSystem ui, int w, int h, UiRect? limit, bool live = false)
    {
        _limit = limit;
        var items = ui.DrawList;
        var canvases = ui.Canvases;
        bool scissor = false;
        UiRect currentClip = default;
        float scale = 1f;
        int canvasIndex = -1;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (_state.IsLive(i) != live) continue;
            if (it.Canvas != canvasIndex)
            {
                canvasIndex = it.Canvas;
                var c = canvases[canvasIndex];
                scale = h / MathF.Max(1f, c.Height);
                if (!live) DrawScrollbarsAndFocus(ui, canvasIndex - 1, scale, ref scissor);
            }
            if (it.Clipped && it.Clip.Intersect(it.Rect).Width <= 0) continue;
            var ir = it.Clipped ? it.Clip.Intersect(it.Rect) : it.Rect;
            if (limit is { } lim && !UiLayerState.Overlap(UiLayerState.PaintBounds(ir, scale), lim)) continue;
            if (it.Clipped != scissor || (it.Clipped && it.Clip != currentClip))
            {
                scissor = it.Clipped;
                currentClip = it.Clip;
                Clip(scissor ? new UiRect(MathF.Floor(it.Clip.X * scale), MathF.Floor(it.Clip.Y * scale), MathF.Ceiling(it.Clip.Width * scale), MathF.Ceiling(it.Clip.Height * scale)) : null);
            }
            Cover(ir.X * scale, ir.Y * scale, ir.Width * scale, ir.Height * scale, UiLayerState.UiRedrawMargin * scale);
            DrawItem(it, scale);
        }
        if (scissor) { Clip(null); scissor = false; }
        if (!live) DrawScrollbarsAndFocus(ui, canvasIndex, scale, ref scissor);
        _limit = null;
    }

    private UiRect? _limit;

    /// <summary>Scissors to an item clip (layer pixels) within the redraw's limit; null for the limit alone.</summary>
    private void Clip(UiRect? clip)
    {
        UiRect? c = clip is { } a ? (_limit is { } l ? a.Intersect(l) : a) : _limit;
        if (c is { } r) Raylib.BeginScissorMode((int)r.X, (int)r.Y, Math.Max(0, (int)r.Width), Math.Max(0, (int)r.Height));
        else Raylib.EndScissorMode();
    }

    /// <summary>Scrollbars and the focus ring of one canvas, drawn over its graphics.</summary>
    private void DrawScrollbarsAndFocus(UiSystem ui, int canvasIndex, float scale, ref bool scissor)
    {
        if (canvasIndex < 0) return;
        if (scissor) { Clip(null); scissor = false; }
        var canvas = ui.Canvases[canvasIndex];
        var scrolls = ui.ScrollViews;
        for (int si = 0; si < scrolls.Count; si++)
        {
            var s = scrolls[si];
            if (!s.ShowScrollbar || s.MaxScroll.Y <= 0.5f || s.Owner.GetComponentInParent<Canvas>() != canvas) continue;
            var rt = s.Owner.GetComponent<RectTransform>();
            if (rt == null) continue;
            var v = rt.ScreenRect;
            float track = v.Height - 8f;
            float thumb = MathF.Max(24f, track * s.ViewportSize.Y / MathF.Max(1f, s.ContentSize.Y));
            float y = v.Y + 4f + (track - thumb) * (s.ScrollPosition.Y / s.MaxScroll.Y);
            var r = new Rectangle((v.Right - 8f) * scale, y * scale, 4f * scale, thumb * scale);
            Cover(r.X, r.Y, r.Width, r.Height, 2f);
            UiShapes.RoundedRect(r, 2f * scale, new RColor(255, 255, 255, 110));
        }
        var f = ui.FocusedButton;
        if (f != null && ui.FocusVisible && f.Owner.GetComponentInParent<Canvas>() == canvas && f.Owner.GetComponent<RectTransform>() is { } frt)
        {
            var r = frt.ScreenRect;
            float pulse = FocusPulse();
            var rect = new Rectangle((r.X - 4f) * scale, (r.Y - 4f) * scale, (r.Width + 8f) * scale, (r.Height + 8f) * scale);
            float radius = 12f * scale;
            if (f.Owner.GetComponent<Image>() is { } img && img.Shape == ImageShape.RoundedRectangle) radius = (img.CornerRadius + 4f) * scale;
            if (f.Owner.GetComponent<Image>() is { Shape: ImageShape.Circle }) radius = MathF.Min(rect.Width, rect.Height) / 2;
            Cover(rect.X, rect.Y, rect.Width, rect.Height, 4f * scale);
            UiShapes.RoundedOutline(rect, radius, 3f * scale, new RColor(255, 214, 64, (int)(255 * pulse)));
        }
    }

    /// <summary>Whether items are being drawn straight onto the target, not into the layer (they cover no layer tiles).</summary>
    private bool _straight;

    /// <summary>
    /// Unmarks the layer tiles wholly inside a rectangle about to be drawn again (layer pixels):
    /// what is drawn there marks them again, so a hidden panel's tiles stop being laid on.
    /// </summary>
    private void Uncover(int x0, int y0, int x1, int y1)
    {
        float tw = _layerW / (float)TilesX, th = _layerH / (float)TilesY;
        int tx0 = (int)MathF.Ceiling(x0 / tw), tx1 = (int)MathF.Floor(x1 / tw) - 1;
        int ty0 = (int)MathF.Ceiling(y0 / th), ty1 = (int)MathF.Floor(y1 / th) - 1;
        for (int ty = Math.Max(0, ty0); ty <= Math.Min(TilesY - 1, ty1); ty++)
            for (int tx = Math.Max(0, tx0); tx <= Math.Min(TilesX - 1, tx1); tx++) _covered[ty * TilesX + tx] = false;
    }

    /// <summary>Marks the layer tiles a rectangle (layer pixels) grown by a margin touches.</summary>
    private void Cover(float x, float y, float w, float h, float margin)
    {
        if (_straight || _layerW <= 0 || _layerH <= 0 || w <= 0 || h <= 0) return;
        float tw = _layerW / (float)TilesX, th = _layerH / (float)TilesY;
        int x0 = Math.Clamp((int)MathF.Floor((x - margin) / tw), 0, TilesX - 1), x1 = Math.Clamp((int)MathF.Floor((x + w + margin) / tw), 0, TilesX - 1);
        int y0 = Math.Clamp((int)MathF.Floor((y - margin) / th), 0, TilesY - 1), y1 = Math.Clamp((int)MathF.Floor((y + h + margin) / th), 0, TilesY - 1);
        for (int ty = y0; ty <= y1; ty++)
            for (int tx = x0; tx <= x1; tx++) _covered[ty * TilesX + tx] = true;
    }

    private float FocusPulse() => 0.75f + 0.25f * MathF.Sin((float)_host.Time.UnscaledTimeSinceStart * 6f);

    private void DrawItem(in UiDrawItem it, float scale)
    {
        var g = it.Graphic;
        var c = g.Color * it.Tint;
        float a = c.A * it.Alpha;
        if (a <= 0.002f) return;
        var col = new RColor(c.R8, c.G8, c.B8, (byte)Math.Clamp(MathF.Round(a * 255f), 0f, 255f));
        var r = new Rectangle(it.Rect.X * scale, it.Rect.Y * scale, it.Rect.Width * scale, it.Rect.Height * scale);
        float k = scale * it.Scale;
        switch (g)
        {
            case Image img:
                if (img.Sprite != null && Texture(img.Sprite) is { } tex && tex.Id != 0)
                {
                    var src = new Rectangle(0, 0, tex.Width * Math.Clamp(img.Fill, 0f, 1f), tex.Height);
                    var dst = new Rectangle(r.X, r.Y, r.Width * Math.Clamp(img.Fill, 0f, 1f), r.Height);
                    if (img.PreserveAspect && tex.Height > 0)
                    {
                        float ta = tex.Width / (float)tex.Height, ra = r.Width / MathF.Max(1f, r.Height);
                        if (ta > ra) { float nh = r.Width / ta; dst = new Rectangle(r.X, r.Y + (r.Height - nh) / 2, r.Width, nh); }
                        else { float nw = r.Height * ta; dst = new Rectangle(r.X + (r.Width - nw) / 2, r.Y, nw, r.Height); }
                    }
                    Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, col);
                }
                else UiShapes.Draw(img.Shape, _host.Ui.Icons, r, col, img.CornerRadius * k, img.Thickness * k, img.Fill, img.PreserveAspect);
                break;
            case RawImage raw:
                if (raw.Texture != null && Texture(raw.Texture) is { } rt && rt.Id != 0)
                {
                    var uv = raw.UvRect;
                    Raylib.DrawTexturePro(rt, new Rectangle(uv.X * rt.Width, uv.Y * rt.Height, uv.Z * rt.Width, uv.W * rt.Height), r, Vector2.Zero, 0f, col);
                }
                else Raylib.DrawRectangleRec(r, col);
                break;
            case Label label:
                DrawLabel(label, r, col, a, k);
                break;
        }
    }

    private void DrawLabel(Label label, Rectangle r, RColor col, float alpha, float k)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        var font = label.Bold ? _bold : _regular;
        float size = label.FontSize * k;
        if (size < 2f) return;
        float spacing = size * SpacingShare;
        var outline = label.OutlineColor;
        var ocol = new RColor(outline.R8, outline.G8, outline.B8, (byte)Math.Clamp(outline.A * alpha * 255f, 0f, 255f));
        float o = MathF.Max(1f, size * OutlinedFont.OutlineShare);

        // The baked outline is the shift this size asks for only where it is not held at a pixel.
        var baked = label.Bold ? _boldOutlined : _regularOutlined;
        if (EightCopyOutlines || baked == null || size * OutlinedFont.OutlineShare < 1f || !baked.OutlineReady()) baked = null;
        string[]? lines = label.Wrap ? Wrap(label.Text, label.Bold, label.FontSize, r.Width / k) : null;
        int count = lines?.Length ?? 1;
        float lineH = size * 1.15f;
        float y0 = r.Y + (r.Height - lineH * count) / 2 + (lineH - size) / 2;
        for (int li = 0; li < count; li++)
        {
            var e = Entry(lines != null ? lines[li] : label.Text);
            var sz = (label.Bold ? e.Bold : e.Regular) * size;
            float x = label.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - sz.X,
                _ => r.X + (r.Width - sz.X) / 2,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y0 + li * lineH));
            var text = (sbyte*)e.Utf8;
            if (label.Shadow)
                Raylib.DrawTextEx(font, text, pos + new Vector2(o * 1.5f, o * 1.8f), size, spacing, new RColor((byte)0, (byte)0, (byte)0, (byte)(ocol.A * 0.6f)));
            if (label.Outline && baked != null)
            {
                // Once from the baked outline: its copies' coverage at the baked opacity, scaled to this one.
                float share = Math.Clamp(outline.A * alpha / OutlinedFont.Opacity, 0f, 1f);
                Raylib.DrawTextEx(baked.OutlineFont, text, pos, size, spacing, new RColor(ocol.R, ocol.G, ocol.B, (byte)MathF.Round(share * 255f)));
            }
            else if (label.Outline)
            {
                for (int d = 0; d < 8; d++)
                {
                    float ang = d * MathF.PI / 4;
                    Raylib.DrawTextEx(font, text, pos + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * o, size, spacing, ocol);
                }
            }
            // Text may run past its rectangle: cover where the glyphs, outline and shadow go.
            Cover(pos.X, pos.Y, sz.X, sz.Y, o * 3f);
            Raylib.DrawTextEx(font, text, pos, size, spacing, col);
        }
    }

    /// <summary>Lines of a text broken at spaces to fit a width in canvas units (cached per text and width).</summary>
    private string[] Wrap(string text, bool bold, float fontSize, float width)
    {
        var key = (text, (int)(width * 4f / MathF.Max(1f, fontSize) * 16f), bold);
        if (_wrapped.TryGetValue(key, out var lines)) return lines;
        var list = new List<string>();
        var adv = bold ? _boldAdvances! : _regularAdvances!;
        foreach (var para in text.Split('\n'))
        {
            _sb.Clear();
            // The line so far as its measure sums it: advances in order, and codepoints.
            float sum = 0f;
            int count = 0;
            foreach (var word in para.Split(' '))
            {
                if (_sb.Length == 0) { _sb.Append(word); adv.Add(word, ref sum, ref count); continue; }
                // The line with a space and the word, measured as one text.
                float trialSum = sum + adv.Of(' ');
                int trialCount = count + 1;
                adv.Add(word, ref trialSum, ref trialCount);
                if (adv.Width(trialSum, trialCount) * fontSize > width)
                {
                    list.Add(_sb.ToString());
                    _sb.Clear().Append(word);
                    sum = 0f; count = 0;
                    adv.Add(word, ref sum, ref count);
                }
                else { _sb.Append(' ').Append(word); sum = trialSum; count = trialCount; }
            }
            list.Add(_sb.ToString());
        }
        lines = list.ToArray();
        if (_wrapped.Count > 512) _wrapped.Clear();
        _wrapped[key] = lines;
        return lines;
    }

    /// <summary>The text's UTF-8 copy in native memory and its measured size, made once per distinct text.</summary>
    private TextEntry Entry(string text)
    {
        int frame = (int)_host.Time.FrameCount;
        if (_text.TryGetValue(text, out var e)) { e.LastUsedFrame = frame; return e; }
        var bytes = Encoding.UTF8.GetBytes(text);
        var ptr = Marshal.AllocHGlobal(bytes.Length + 1);
        Marshal.Copy(bytes, 0, ptr, bytes.Length);
        ((byte*)ptr)[bytes.Length] = 0;
        e = new TextEntry { Utf8 = ptr, LastUsedFrame = frame };
        e.Regular = Raylib.MeasureTextEx(_regular, (sbyte*)ptr, FontBaseSize, FontBaseSize * SpacingShare) / FontBaseSize;
        e.Bold = Raylib.MeasureTextEx(_bold, (sbyte*)ptr, FontBaseSize, FontBaseSize * SpacingShare) / FontBaseSize;
        _text[text] = e;
        return e;
    }

    private readonly List<string> _oldTexts = new();

    /// <summary>Frees texts not drawn for a while (a counter label makes a new text every second).</summary>
    private void TrimTextCache()
    {
        if (_text.Count < 256) return;
        int frame = (int)_host.Time.FrameCount;
        _oldTexts.Clear();
        foreach (var (key, e) in _text) if (frame - e.LastUsedFrame > 120) _oldTexts.Add(key);
        foreach (var key in _oldTexts) { Marshal.FreeHGlobal(_text[key].Utf8); _text.Remove(key); }
    }

    private Texture2D? Texture(string path)
    {
        if (_textures.TryGetValue(path, out var t)) return t;
        t = default;
        if (ContentRoot.IsSafe(path))
        {
            string full = _host.Content.Resolve(path, ".png");
            if (File.Exists(full))
            {
                t = Raylib.LoadTexture(full);
                Raylib.GenTextureMipmaps(ref t);
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(t, TextureWrap.Repeat);
            }
        }
        _textures[path] = t;
        return t;
    }

    /// <summary>Makes the layer the given size; true when it was made anew (and holds nothing yet).</summary>
    private bool EnsureLayer(int w, int h)
    {
        if (_layer.Id != 0 && _layer.Texture.Width == w && _layer.Texture.Height == h) return false;
        if (_layer.Id != 0) Raylib.UnloadRenderTexture(_layer);
        if (_resolved.Id != 0) Raylib.UnloadRenderTexture(_resolved);
        _layer = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_layer.Texture, TextureFilter.Bilinear);
        _resolved = Raylib.LoadRenderTexture(w / Supersample, h / Supersample);
        Raylib.SetTextureFilter(_resolved.Texture, TextureFilter.Point);
        return true;
    }

    /// <summary>
    /// Notes a redrawn place (layer pixels) for the next scale-down, merged into one it overlaps;
    /// past <see cref="MaxPending"/> places every covered tile is scaled down. Its tiles are stale.
    /// </summary>
    private void Pend(int x0, int y0, int x1, int y1)
    {
        float tw = _layerW / (float)TilesX, th = _layerH / (float)TilesY;
        for (int ty = Math.Max(0, (int)(y0 / th)); ty <= Math.Min(TilesY - 1, (int)((y1 - 1) / th)); ty++)
            for (int tx = Math.Max(0, (int)(x0 / tw)); tx <= Math.Min(TilesX - 1, (int)((x1 - 1) / tw)); tx++) _stale[ty * TilesX + tx] = true;
        if (_resolveAll) return;
        var r = new UiRect(x0, y0, x1 - x0, y1 - y0);
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (!UiLayerState.Overlap(r, p)) continue;
            _pending.RemoveAt(i);
            int ux0 = (int)MathF.Min(x0, p.X), uy0 = (int)MathF.Min(y0, p.Y);
            Pend(ux0, uy0, (int)MathF.Max(x1, p.Right), (int)MathF.Max(y1, p.Bottom));
            return;
        }
        if (_pending.Count >= MaxPending) { _resolveAll = true; _pending.Clear(); Array.Clear(_inCopy); return; }
        _pending.Add(r);
    }

    /// <summary>
    /// Scales the layer down into the target-sized one where the copy is behind (see <see cref="Pend"/>):
    /// each pixel the mean of the four under it (a bilinear tap between them), premultiplied values and
    /// coverage copied as they are.
    /// </summary>
    private void Resolve(int lw, int lh)
    {
        Raylib.BeginTextureMode(_resolved);
        Rlgl.DisableColorBlend();
        if (!_resolveAll)
            foreach (var p in _pending) ResolveRect(p.X, p.Y, p.Width, p.Height, lh);
        // Covered tiles not in the copy, whole, row by row in runs (all of them after a whole
        // redraw); tiles left bare are never laid on.
        float tw = lw / (float)TilesX, th = lh / (float)TilesY;
        for (int ty = 0; ty < TilesY; ty++)
            for (int tx = 0; tx < TilesX; tx++)
            {
                int at = ty * TilesX + tx;
                if (!_covered[at] || _inCopy[at]) continue;
                int run = 1;
                while (tx + run < TilesX && _covered[at + run] && !_inCopy[at + run]) run++;
                ResolveRect(tx * tw, ty * th, run * tw, th, lh);
                for (int i = at; i < at + run; i++) _inCopy[i] = true;
                tx += run - 1;
            }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        _pending.Clear();
        _resolveAll = false;
        // Laid on from the copy from the next frame (this one lays on the big layer throughout).
        Array.Clear(_stale);
    }

    /// <summary>One place of the scale-down, in layer pixels from the top; the copy's pixels are exactly half.</summary>
    private void ResolveRect(float x, float y, float w, float h, int lh)
    {
        // Both are stored bottom up: a source of negative height keeps the rows the way they are.
        var src = new Rectangle(x, lh - (y + h), w, -h);
        var dst = new Rectangle(x / Supersample, y / Supersample, w / Supersample, h / Supersample);
        Raylib.DrawTexturePro(_layer.Texture, src, dst, Vector2.Zero, 0f, RColor.White);
    }

    /// <summary>The glyphs the game's three languages need: ASCII, Latin-1 and a few symbols.</summary>
    internal static int[] Codepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c <= 126; c++) cps.Add(c);
        for (int c = 160; c <= 255; c++) cps.Add(c);
        cps.AddRange(new[] { 0x2026, 0x2022, 0x20AC, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D });
        return cps.ToArray();
    }

    private void EnsureFonts()
    {
        if (_fontsLoaded) return;
        _fontsLoaded = true;
        var cps = Codepoints();
        _regularOutlined = LoadFont("Fonts/DejaVuSans.ttf", cps);
        _boldOutlined = LoadFont("Fonts/DejaVuSans-Bold.ttf", cps);
        _regular = _regularOutlined?.Font ?? Raylib.GetFontDefault();
        _bold = _boldOutlined?.Font ?? Raylib.GetFontDefault();
        _regularAdvances = new GlyphAdvances(_regular, FontBaseSize, FontBaseSize * SpacingShare);
        _boldAdvances = new GlyphAdvances(_bold, FontBaseSize, FontBaseSize * SpacingShare);
    }

    private OutlinedFont? LoadFont(string relative, int[] codepoints)
    {
        string full = Path.Combine(_host.Content.Directory, relative);
        string? fault = "missing";
        var f = File.Exists(full) ? OutlinedFont.Load(full, FontBaseSize, codepoints, out fault) : null;
        if (f == null || f.Font.Texture.Id == 0)
        {
            // The game stays playable with the built-in font; the player's log says why.
            Console.Error.WriteLine($"nightpark: {relative}: {fault ?? "its texture could not be made"}; the built-in font stands in");
            f?.Unload();
            return null;
        }
        return f;
    }

    public void Dispose()
    {
        foreach (var e in _text.Values) Marshal.FreeHGlobal(e.Utf8);
        _text.Clear();
        foreach (var t in _textures.Values) if (t.Id != 0) Raylib.UnloadTexture(t);
        _textures.Clear();
        if (_layer.Id != 0) Raylib.UnloadRenderTexture(_layer);
        if (_resolved.Id != 0) Raylib.UnloadRenderTexture(_resolved);
        _regularOutlined?.Unload();
        _boldOutlined?.Unload();
        _regularOutlined = _boldOutlined = null;
    }
}
