using System.Numerics;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.UI;

/// <summary>One graphic to draw, in draw order, with everything the layout pass worked out for it.</summary>
public readonly struct UiDrawItem
{
    public UiDrawItem(Graphic graphic, UiRect rect, float alpha, float scale, Color tint, UiRect clip, bool clipped, bool blocks, int canvas)
    {
        Graphic = graphic; Rect = rect; Alpha = alpha; Scale = scale; Tint = tint; Clip = clip; Clipped = clipped; Blocks = blocks; Canvas = canvas;
    }

    public Graphic Graphic { get; }
    /// <summary>Rectangle in canvas units after scales and scrolling.</summary>
    public UiRect Rect { get; }
    /// <summary>Product of the canvas group alphas above it.</summary>
    public float Alpha { get; }
    /// <summary>Product of the transform scales above it (text and line widths follow it).</summary>
    public float Scale { get; }
    /// <summary>Button tint for the button's own graphics, white otherwise.</summary>
    public Color Tint { get; }
    public UiRect Clip { get; }
    public bool Clipped { get; }
    /// <summary>Whether it can take the pointer (no group above it lets input through).</summary>
    public bool Blocks { get; }
    /// <summary>Index into <see cref="UiSystem.Canvases"/>.</summary>
    public int Canvas { get; }
}

/// <summary>A button the layout pass found: where it is, on which canvas, and whether it shows.</summary>
internal readonly record struct UiButtonSlot(Button Button, UiRect Rect, int Canvas, bool Visible, bool InView);

/// <summary>A focus scope the layout pass found showing, in draw order.</summary>
internal readonly record struct UiScopeSlot(FocusScope Scope, int Canvas);

/// <summary>
/// The layout pass: sizes the scene's canvases to the window's aspect, works out every element's
/// rectangle, and collects the draw list, the buttons and the scroll views in draw order.
/// </summary>
internal sealed class UiLayout
{
    private readonly List<Canvas> _allCanvases = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiDrawItem> _items = new();
    private readonly List<UiButtonSlot> _buttons = new();
    private readonly List<ScrollRect> _scrolls = new();
    private readonly List<UiScopeSlot> _scopes = new();
    private readonly List<RectTransform> _resized = new();

    /// <summary>Top-level canvases, lowest sort order first.</summary>
    public List<Canvas> Canvases => _canvases;
    /// <summary>Graphics, back to front.</summary>
    public List<UiDrawItem> Items => _items;
    /// <summary>Active buttons, in draw order.</summary>
    public List<UiButtonSlot> Buttons => _buttons;
    public List<ScrollRect> Scrolls => _scrolls;
    /// <summary>Focus scopes that show (active, not faded out), in draw order: the last of a canvas is its topmost.</summary>
    public List<UiScopeSlot> Scopes => _scopes;

    /// <summary>
    /// A canvas's size in its units for a window aspect and UI scale. At the designed scale it
    /// matches the window's height, but is never narrower than its minimum width (narrow windows get
    /// more room above and below). The player's scale then divides that size at every window shape
    /// (a larger scale means fewer, larger units), down to the room its layout needs: never narrower
    /// than its fit width nor lower than its minimum height, so its groups keep apart and on screen.
    /// </summary>
    public static (float Width, float Height) CanvasSize(Canvas c, float aspect, float scale)
    {
        float minW = c.MinWidth > 0 ? c.MinWidth : c.ReferenceWidth;
        float h = c.ReferenceHeight;
        float w = h * aspect;
        if (w < minW) { w = minW; h = minW / aspect; }
        w /= scale; h /= scale;
        float fitW = c.FitWidth > 0 ? c.FitWidth : minW;
        if (w < fitW) { w = fitW; h = fitW / aspect; }
        if (h < c.MinHeight) { h = c.MinHeight; w = h * aspect; }
        return (w, h);
    }

    /// <summary>Works out every element's rectangle and the draw list for the scene's canvases at a window aspect.</summary>
    public void Run(Scene scene, float aspect, float scale)
    {
        _items.Clear(); _buttons.Clear(); _scrolls.Clear(); _scopes.Clear(); _resized.Clear(); _canvases.Clear(); _allCanvases.Clear();
        scene.FindComponents(_allCanvases, includeInactive: true);
        foreach (var c in _allCanvases)
        {
            (c.Width, c.Height) = CanvasSize(c, aspect, scale);
            if (!c.IsActiveAndEnabled) continue;
            if (c.Transform.Parent?.Owner.GetComponentInParent<Canvas>() != null) continue;
            // Stable insertion by sort order.
            int i = _canvases.Count;
            _canvases.Add(c);
            while (i > 0 && _canvases[i - 1].SortOrder > c.SortOrder) { _canvases[i] = _canvases[i - 1]; i--; }
            _canvases[i] = c;
        }
        for (int ci = 0; ci < _canvases.Count; ci++)
        {
            var c = _canvases[ci];
            var root = new UiRect(0, 0, c.Width, c.Height);
            Visit(c.Owner, root, Affine.Identity, 1f, true, root, false, ci, isRoot: true);
        }
        for (int i = 0; i < _resized.Count; i++) _resized[i].RaiseSizeChanged();
    }

    private readonly struct Affine
    {
        public static readonly Affine Identity = new(1, 1, 0, 0);
        public Affine(float sx, float sy, float tx, float ty) { Sx = sx; Sy = sy; Tx = tx; Ty = ty; }
        public readonly float Sx, Sy, Tx, Ty;
        public UiRect Apply(UiRect r) => new(r.X * Sx + Tx, r.Y * Sy + Ty, r.Width * Sx, r.Height * Sy);
        /// <summary>This, after first scaling by s about the point p.</summary>
        public Affine ScaledAbout(float s1, float s2, float px, float py)
            => new(Sx * s1, Sy * s2, px * (1 - s1) * Sx + Tx, py * (1 - s2) * Sy + Ty);
        public Affine Translated(float dx, float dy) => new(Sx, Sy, Tx + dx * Sx, Ty + dy * Sy);
    }

    private void Visit(SceneObject obj, UiRect parentLocal, Affine xf, float alpha, bool blocks, UiRect clip, bool clipped, int canvas, bool isRoot)
    {
        if (!obj.ActiveSelf || obj.DestroyPending) return;

        // One walk over the components finds every UI part of the object (the first live one of each
        // kind, as GetComponent would), instead of a generic lookup per kind.
        // The list itself, not the read-only interface: no interface call per element.
        var comps = obj.components;
        Canvas? nested = null;
        RectTransform? rt = null;
        ContentSizeFitter? fitter = null;
        CanvasGroup? group = null;
        ScrollRect? scroll = null;
        GridLayoutGroup? grid = null;
        FocusScope? focusScope = null;
        Button? button = null;
        bool hasGraphic = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            // Sealed types first (an exact type compare each); the abstract graphic test walks the type chain.
            switch (c)
            {
                case RectTransform r: rt ??= r; break;
                case Button b: if (button == null && b.Enabled) button = b; break;
                case CanvasGroup g: group ??= g; break;
                case Canvas cv: nested ??= cv; break;
                case ScrollRect sr: scroll ??= sr; break;
                case GridLayoutGroup gl: grid ??= gl; break;
                case ContentSizeFitter f: fitter ??= f; break;
                case FocusScope fs: if (focusScope == null && fs.Enabled) focusScope = fs; break;
                case Graphic: hasGraphic = true; break;
            }
        }
        if (!isRoot && nested != null && !nested.Enabled) return;

        UiRect local = parentLocal;
        if (!isRoot && rt != null)
        {
            if (fitter != null && fitter.Enabled) ApplyFitter(obj, rt, fitter, grid, parentLocal);
            local = rt.RectIn(parentLocal);
        }

        if (!isRoot)
        {
            var s = obj.Transform.LocalScale;
            float sx = s.X, sy = s.Y;
            if (button != null && button.Pressed) { sx *= button.PressScale; sy *= button.PressScale; }
            if (sx != 1f || sy != 1f)
            {
                var pv = rt?.Pivot ?? new Vector2(0.5f, 0.5f);
                xf = xf.ScaledAbout(sx, sy, local.X + local.Width * pv.X, local.Y + local.Height * pv.Y);
            }
        }
        var screen = xf.Apply(local);

        float parentAlpha = alpha;
        if (group != null && group.Enabled)
        {
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            if (!group.BlocksInput) blocks = false;
        }

        if (rt != null)
        {
            rt.ScreenRect = screen;
            rt.LocalRect = local;
            if (rt.NoteSize(local.Width, local.Height)) _resized.Add(rt);
        }

        if (hasGraphic)
        {
            var tint = button != null ? button.CurrentTint : Color.White;
            float scale = MathF.Min(MathF.Abs(xf.Sx), MathF.Abs(xf.Sy));
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.Enabled && !g.IsDestroyed)
                    _items.Add(new UiDrawItem(g, screen, alpha, scale, tint, clip, clipped, blocks, canvas));
        }

        // A scope is open while it shows, and while it fades in (its own group already takes input),
        // so Back closes a panel the moment it was asked to open.
        if (focusScope != null && (alpha > 0.01f || parentAlpha > 0.01f && group is { Enabled: true, Interactable: true, BlocksInput: true }))
            _scopes.Add(new UiScopeSlot(focusScope, canvas));

        // In view once its middle shows: a button cut through its middle by a list's edge is hit-tested
        // there (and would read as covered), so until it scrolls in it counts as out of view.
        if (button != null && button.IsActiveAndEnabled)
            _buttons.Add(new UiButtonSlot(button, screen, canvas, alpha > 0.01f, !clipped || clip.Contains(screen.CenterX, screen.CenterY)));

        var childXf = xf;
        bool scrolls = scroll != null && scroll.Enabled;
        if (scrolls)
        {
            _scrolls.Add(scroll!);
            scroll!.ScrollPosition = scroll.Clamp(scroll.ScrollPosition);
            childXf = xf.Translated(-scroll.ScrollPosition.X, -scroll.ScrollPosition.Y);
            clip = clipped ? clip.Intersect(screen) : screen;
            clipped = true;
        }

        if (grid != null && grid.Enabled) PlaceGridChildren(obj, grid, local);

        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            Visit(t.GetChild(i).Owner, local, childXf, alpha, blocks, clip, clipped, canvas, isRoot: false);

        if (scrolls)
        {
            var content = scroll!.ContentObject?.GetComponent<RectTransform>();
            var cr = content?.LocalRect ?? local;
            scroll.ViewportSize = new Vector2(local.Width, local.Height);
            scroll.ContentSize = new Vector2(cr.Width, cr.Height);
            scroll.MaxScroll = new Vector2(MathF.Max(0, cr.Right - local.Right), MathF.Max(0, cr.Bottom - local.Bottom));
        }
    }

    private static int ActiveChildCount(SceneObject obj)
    {
        int n = 0;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) if (t.GetChild(i).Owner.ActiveSelf && !t.GetChild(i).Owner.DestroyPending) n++;
        return n;
    }

    private static void ApplyFitter(SceneObject obj, RectTransform rt, ContentSizeFitter fitter, GridLayoutGroup? grid, UiRect parentLocal)
    {
        if (grid == null || !grid.Enabled) return;
        bool fitW = fitter.HorizontalFit != ContentSizeFitter.FitMode.Unconstrained;
        bool fitH = fitter.VerticalFit != ContentSizeFitter.FitMode.Unconstrained;
        if (!fitW && !fitH) return;
        var r = rt.RectIn(parentLocal);
        var pref = grid.PreferredSize(ActiveChildCount(obj), r.Width, r.Height);
        rt.SetSizeIn(parentLocal, fitW ? pref.X : null, fitH ? pref.Y : null);
    }

    private static void PlaceGridChildren(SceneObject obj, GridLayoutGroup grid, UiRect local)
    {
        int n = ActiveChildCount(obj);
        if (n == 0) return;
        var (cols, _) = grid.CountFor(n, local.Width, local.Height);
        var cell = grid.CellSize;
        float rowWidth = cols * cell.X + (cols - 1) * grid.Spacing.X;
        float free = local.Width - 2 * grid.Padding - rowWidth;
        float startX = grid.Padding + grid.Alignment switch { TextAlign.Center => free * 0.5f, TextAlign.Right => free, _ => 0f };
        int k = 0;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Owner;
            if (!child.ActiveSelf || child.DestroyPending) continue;
            int col = k % cols, row = k / cols;
            k++;
            var crt = child.GetComponent<RectTransform>();
            if (crt == null) continue;
            float x = startX + col * (cell.X + grid.Spacing.X);
            float y = grid.Padding + row * (cell.Y + grid.Spacing.Y);
            crt.AnchorMin = Vector2.Zero;
            crt.AnchorMax = Vector2.Zero;
            crt.SizeDelta = cell;
            crt.AnchoredPosition = new Vector2(x + cell.X * crt.Pivot.X, y + cell.Y * crt.Pivot.Y);
        }
    }
}
