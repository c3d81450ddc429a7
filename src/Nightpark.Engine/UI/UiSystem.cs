using System.Numerics;
using Nightpark.Engine.Animation;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;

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

/// <summary>
/// Lays out the canvases of the active scene, and delivers pointer, wheel, keyboard and gamepad input
/// to them. One per host. The layout pass also yields the draw list a renderer draws.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Pointer travel (canvas units) after which a press inside a scroll view becomes a drag.</summary>
    public const float DragThreshold = 10f;

    private readonly GameHost _host;
    private readonly List<Canvas> _allCanvases = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiDrawItem> _items = new();
    private readonly List<(Button Button, UiRect Rect, int Canvas, bool Visible, bool InView)> _buttons = new();
    private readonly List<ScrollRect> _scrolls = new();
    private readonly List<RectTransform> _resized = new();
    private readonly PointerEvent _event = new(0, 0);

    private SceneObject? _pressedObject;
    private Button? _pressedButton;
    private ScrollRect? _dragScroll;
    private bool _dragging;
    private Vector2 _pressPos, _lastPointer;
    private Button? _hovered;
    private SceneObject? _keyPressedObject;
    private Key _navHeld = Key.None;
    private float _navRepeat;
    private float _lastPointerX = float.NaN, _lastPointerY = float.NaN;
    private Scene? _scene;

    internal UiSystem(GameHost host) { _host = host; }

    /// <summary>Window size in pixels, for mapping the pointer into canvas units.</summary>
    public int WindowWidth { get; set; } = 960;
    public int WindowHeight { get; set; } = 540;

    /// <summary>Canvases of the last layout pass, lowest sort order first.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;
    /// <summary>Graphics of the last layout pass, back to front.</summary>
    public IReadOnlyList<UiDrawItem> DrawList => _items;
    /// <summary>Scroll views of the last layout pass (a renderer draws their scrollbars).</summary>
    public IReadOnlyList<ScrollRect> ScrollViews => _scrolls;

    /// <summary>The button keyboard or gamepad navigation is on, or null.</summary>
    public Button? FocusedButton { get; private set; }
    /// <summary>Whether to draw the focus (after a navigation key, until the mouse moves).</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>Runs once a frame before the frame updates: layout, then input.</summary>
    internal void Process(Scene scene)
    {
        if (_scene != scene) ResetState(scene);
        Layout(scene);
        ProcessPointer();
        ProcessNavigation();
        UpdateScrolls(_host.Time.UnscaledDelta);
    }

    private void ResetState(Scene scene)
    {
        _scene = scene;
        _pressedObject = null; _pressedButton = null; _dragScroll = null; _dragging = false;
        _hovered = null; _keyPressedObject = null; FocusedButton = null; FocusVisible = false;
        _navHeld = Key.None;
    }

    // ---------------------------------------------------------------- layout

    /// <summary>Works out every element's rectangle and the draw list for the scene's canvases.</summary>
    public void Layout(Scene scene)
    {
        float aspect = WindowHeight > 0 && WindowWidth > 0 ? WindowWidth / (float)WindowHeight : 16f / 9f;
        _items.Clear(); _buttons.Clear(); _scrolls.Clear(); _resized.Clear(); _canvases.Clear(); _allCanvases.Clear();
        scene.FindComponents(_allCanvases, includeInactive: true);
        foreach (var c in _allCanvases)
        {
            c.Height = c.ReferenceHeight;
            c.Width = c.ReferenceHeight * aspect;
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

        if (button != null && button.IsActiveAndEnabled)
            _buttons.Add((button, screen, canvas, alpha > 0.01f, !clipped || clip.Intersect(screen).Width > 0 && clip.Intersect(screen).Height > 0));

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

    // ---------------------------------------------------------------- pointer

    private Vector2 PointerInCanvas(int canvas)
    {
        var c = _canvases[canvas];
        float ww = Math.Max(1, WindowWidth), wh = Math.Max(1, WindowHeight);
        return new Vector2(_host.Input.PointerX / ww * c.Width, _host.Input.PointerY / wh * c.Height);
    }

    /// <summary>The topmost graphic that takes the pointer at a window position, or -1 (index into the draw list).</summary>
    private int HitTest()
    {
        int lastCanvas = -1;
        Vector2 p = default;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (!it.Blocks || !it.Graphic.RaycastTarget) continue;
            if (it.Canvas != lastCanvas) { p = PointerInCanvas(it.Canvas); lastCanvas = it.Canvas; }
            if (!it.Rect.Contains(p.X, p.Y)) continue;
            if (it.Clipped && !it.Clip.Contains(p.X, p.Y)) continue;
            return i;
        }
        return -1;
    }

    /// <summary>The object the pointer acts on for a hit graphic: the nearest button at or above it, else the graphic's own object.</summary>
    private static (SceneObject Obj, Button? Button) TargetOf(Graphic g)
    {
        for (var t = g.Owner.Transform; t != null; t = t.Parent)
        {
            var comps = t.Owner.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Button b && b.Enabled && !b.IsDestroyed) return (t.Owner, b);
            if (t.Owner.GetComponent<Canvas>() != null) break;
        }
        return (g.Owner, null);
    }

    private static ScrollRect? ScrollOf(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var s = t.Owner.GetComponent<ScrollRect>();
            if (s != null && s.Enabled) return s;
        }
        return null;
    }

    private void ProcessPointer()
    {
        var input = _host.Input;
        bool moved = input.PointerX != _lastPointerX || input.PointerY != _lastPointerY;
        _lastPointerX = input.PointerX; _lastPointerY = input.PointerY;
        if (moved || input.PointerPressedThisFrame) FocusVisible = false;

        int hit = HitTest();
        SceneObject? hitObj = null;
        Button? hitButton = null;
        Vector2 p = default;
        if (hit >= 0)
        {
            (hitObj, hitButton) = TargetOf(_items[hit].Graphic);
            p = PointerInCanvas(_items[hit].Canvas);
        }
        else if (_canvases.Count > 0) p = PointerInCanvas(_canvases.Count - 1);

        // Hover follows the pointer only while it moves, so a still mouse does not fight the keyboard.
        var hover = hitButton != null && CanPress(hitButton) ? hitButton : null;
        if (moved || _hovered == null || !SceneObject.Exists(_hovered.Owner)) SetHovered(hover);

        if (input.PointerPressedThisFrame)
        {
            _dragScroll = hitObj != null ? ScrollOf(hitObj) : null;
            _dragging = false;
            _pressPos = _lastPointer = p;
            if (hitObj != null && (hitButton == null || CanPress(hitButton)))
            {
                _pressedObject = hitObj;
                _pressedButton = hitButton;
                DeliverPress(hitObj, hitButton, p);
            }
        }

        if (input.PointerHeld && _dragScroll != null)
        {
            var d = p - _lastPointer;
            _lastPointer = p;
            if (!_dragging && Vector2.Distance(p, _pressPos) > DragThreshold)
            {
                _dragging = true;
                // The press turns into a drag: the button under it lets go without a click.
                if (_pressedObject != null) { DeliverRelease(_pressedObject, _pressedButton, p, click: false); _pressedObject = null; _pressedButton = null; }
            }
            if (_dragging && SceneObject.Exists(_dragScroll.Owner))
            {
                var pos = _dragScroll.ScrollPosition - new Vector2(_dragScroll.Horizontal ? d.X : 0, _dragScroll.Vertical ? d.Y : 0);
                _dragScroll.ScrollTo(_dragScroll.Clamp(pos));
            }
        }

        if (input.PointerReleasedThisFrame)
        {
            if (_pressedObject != null)
            {
                bool over = hitObj == _pressedObject;
                DeliverRelease(_pressedObject, _pressedButton, p, click: over);
            }
            _pressedObject = null; _pressedButton = null; _dragScroll = null; _dragging = false;
        }

        if (input.ScrollDelta != 0f)
        {
            var s = hitObj != null ? ScrollOf(hitObj) : null;
            if (s != null)
            {
                var step = new Vector2(s.Horizontal && !s.Vertical ? input.ScrollDelta * s.WheelStep : 0, s.Vertical ? input.ScrollDelta * s.WheelStep : 0);
                s.TargetPosition = s.Clamp(s.TargetPosition - step);
            }
        }
    }

    private void SetHovered(Button? b)
    {
        if (_hovered == b) return;
        if (_hovered != null && _hovered != FocusedButton) _hovered.Highlighted = false;
        _hovered = b;
        if (b != null) b.Highlighted = true;
    }

    private void DeliverPress(SceneObject obj, Button? button, Vector2 p)
    {
        if (button != null) button.Pressed = true;
        _event.X = p.X; _event.Y = p.Y;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i].IsActiveAndEnabled) comps[i].OnPointerPress(_event);
    }

    private void DeliverRelease(SceneObject obj, Button? button, Vector2 p, bool click)
    {
        if (button != null) button.Pressed = false;
        if (obj.IsDestroyed) return;
        _event.X = p.X; _event.Y = p.Y;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i].IsActiveAndEnabled) comps[i].OnPointerRelease(_event);
        if (click && button != null && CanPress(button)) button.Click();
    }

    // ---------------------------------------------------------------- keyboard and gamepad

    private static Vector2 DirOf(Key k) => k switch
    {
        Key.Up or Key.PadUp => new Vector2(0, -1),
        Key.Down or Key.PadDown => new Vector2(0, 1),
        Key.Left or Key.PadLeft => new Vector2(-1, 0),
        Key.Right or Key.PadRight => new Vector2(1, 0),
        _ => Vector2.Zero,
    };

    private static readonly Key[] NavKeys = { Key.Up, Key.Down, Key.Left, Key.Right, Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight };

    /// <summary>The highest canvas with navigation on that has a pressable, visible button; -1 if none.</summary>
    private int NavigationCanvas()
    {
        for (int ci = _canvases.Count - 1; ci >= 0; ci--)
        {
            if (!_canvases[ci].Navigation) continue;
            foreach (var b in _buttons)
                if (b.Canvas == ci && b.Visible && b.InView && CanPress(b.Button)) return ci;
        }
        return -1;
    }

    private void ProcessNavigation()
    {
        var input = _host.Input;
        int navCanvas = NavigationCanvas();
        int focusIndex = -1;
        if (FocusedButton != null)
        {
            for (int i = 0; i < _buttons.Count; i++)
                if (_buttons[i].Button == FocusedButton && _buttons[i].Canvas == navCanvas && CanPress(FocusedButton)) { focusIndex = i; break; }
            if (focusIndex < 0) SetFocus(null);
        }

        Key pressed = Key.None;
        foreach (var k in NavKeys)
            if (input.GetKeyDown(k)) { pressed = k; _navHeld = k; _navRepeat = 0.4f; break; }
        if (pressed == Key.None && _navHeld != Key.None)
        {
            if (!input.GetKey(_navHeld)) _navHeld = Key.None;
            else
            {
                _navRepeat -= _host.Time.UnscaledDelta;
                if (_navRepeat <= 0f) { pressed = _navHeld; _navRepeat = 0.1f; }
            }
        }

        if (pressed != Key.None && navCanvas >= 0)
        {
            FocusVisible = true;
            if (focusIndex < 0) focusIndex = FirstButton(navCanvas);
            else
            {
                int next = Neighbour(focusIndex, DirOf(pressed), navCanvas);
                if (next >= 0) focusIndex = next;
            }
            if (focusIndex >= 0) { SetFocus(_buttons[focusIndex].Button); BringIntoView(FocusedButton!); }
        }

        bool confirmDown = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.PadA);
        bool confirmUp = input.GetKeyUp(Key.Enter) || input.GetKeyUp(Key.PadA);
        if (confirmDown && navCanvas >= 0 && _keyPressedObject == null)
        {
            if (FocusedButton == null)
            {
                // With nothing focused yet, Enter takes the first button: a dialog's OK, a menu's
                // first choice, as players expect.
                int first = FirstButton(navCanvas);
                if (first >= 0) SetFocus(_buttons[first].Button);
            }
            if (FocusedButton != null && CanPress(FocusedButton))
            {
                FocusVisible = true;
                _keyPressedObject = FocusedButton.Owner;
                DeliverPress(_keyPressedObject, FocusedButton, CenterOf(FocusedButton));
            }
        }
        if (confirmUp && _keyPressedObject != null)
        {
            var obj = _keyPressedObject;
            _keyPressedObject = null;
            var b = obj.GetComponent<Button>();
            DeliverRelease(obj, b, b != null ? CenterOf(b) : Vector2.Zero, click: true);
        }
    }

    private static Vector2 CenterOf(Button b)
    {
        var rt = b.Owner.GetComponent<RectTransform>();
        return rt == null ? Vector2.Zero : new Vector2(rt.ScreenRect.CenterX, rt.ScreenRect.CenterY);
    }

    private void SetFocus(Button? b)
    {
        if (FocusedButton == b) return;
        if (FocusedButton != null && FocusedButton != _hovered) FocusedButton.Highlighted = false;
        FocusedButton = b;
        if (b != null) b.Highlighted = true;
    }

    private int FirstButton(int canvas)
    {
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b.Canvas != canvas || !b.Visible || !b.InView || !CanPress(b.Button)) continue;
            float score = b.Rect.CenterY * 4f + b.Rect.CenterX;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    /// <summary>The nearest pressable button in a direction, weighing sideways distance more than forward distance.</summary>
    private int Neighbour(int from, Vector2 dir, int canvas)
    {
        var r0 = _buttons[from].Rect;
        var c0 = new Vector2(r0.CenterX, r0.CenterY);
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _buttons.Count; i++)
        {
            if (i == from) continue;
            var b = _buttons[i];
            // Buttons scrolled out of view count too, so focus can walk down a long list; invisible ones do not.
            if (b.Canvas != canvas || !b.Visible || !CanPress(b.Button)) continue;
            var d = new Vector2(b.Rect.CenterX, b.Rect.CenterY) - c0;
            float forward = Vector2.Dot(d, dir);
            if (forward <= 1f) continue;
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = forward + side * 2.5f;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    private static void BringIntoView(Button b)
    {
        var rt = b.Owner.GetComponent<RectTransform>();
        var scroll = ScrollOf(b.Owner);
        if (rt == null || scroll == null) return;
        var vr = scroll.Owner.GetComponent<RectTransform>();
        if (vr == null) return;
        // Compare in scrolled-out units: where the element sits with no scroll.
        var view = vr.ScreenRect;
        var r = rt.ScreenRect;
        float sy = view.Height > 0 && vr.LocalRect.Height > 0 ? view.Height / vr.LocalRect.Height : 1f;
        const float margin = 12f;
        var target = scroll.TargetPosition;
        if (scroll.Vertical)
        {
            float top = (r.Y - view.Y) / sy, bottom = (r.Bottom - view.Y) / sy;
            float viewH = vr.LocalRect.Height;
            float offsetNow = scroll.ScrollPosition.Y;
            if (top < margin) target.Y = offsetNow + top - margin;
            else if (bottom > viewH - margin) target.Y = offsetNow + bottom - viewH + margin;
        }
        if (scroll.Horizontal)
        {
            float left = (r.X - view.X) / sy, right = (r.Right - view.X) / sy;
            float viewW = vr.LocalRect.Width;
            float offsetNow = scroll.ScrollPosition.X;
            if (left < margin) target.X = offsetNow + left - margin;
            else if (right > viewW - margin) target.X = offsetNow + right - viewW + margin;
        }
        scroll.TargetPosition = scroll.Clamp(target);
    }

    private void UpdateScrolls(float dt)
    {
        float k = 1f - MathF.Exp(-14f * Math.Max(0f, dt));
        foreach (var s in _scrolls)
        {
            if (_dragging && s == _dragScroll) continue;
            var target = s.Clamp(s.TargetPosition);
            s.TargetPosition = target;
            var pos = s.ScrollPosition + (target - s.ScrollPosition) * k;
            if (Vector2.DistanceSquared(pos, target) < 0.01f) pos = target;
            s.ScrollPosition = pos;
        }
    }

    // ---------------------------------------------------------------- tests and tools

    /// <summary>
    /// Presses and releases the button on the named active object, as a player's click would.
    /// False when there is no such button or it cannot be pressed now.
    /// </summary>
    public bool ClickButton(string objectName)
    {
        var scene = _host.ActiveScene;
        var obj = scene?.Find(objectName);
        var button = obj?.GetComponent<Button>();
        if (obj == null || button == null || !CanPress(button)) return false;
        var p = CenterOf(button);
        DeliverPress(obj, button, p);
        DeliverRelease(obj, button, p, click: true);
        return true;
    }

    /// <summary>Interactable, active, on an enabled canvas, and no group above it switched off.</summary>
    public static bool CanPress(Button button)
    {
        if (!button.Interactable || !button.IsActiveAndEnabled) return false;
        for (var t = button.Transform; t != null; t = t.Parent)
        {
            // The first live group and canvas of each object, found in one walk over its components.
            var comps = t.Owner.Components;
            bool seenGroup = false, seenCanvas = false;
            for (int i = 0; i < comps.Count && !(seenGroup && seenCanvas); i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                if (c is CanvasGroup g)
                {
                    if (seenGroup) continue;
                    seenGroup = true;
                    if (g.Enabled && (!g.Interactable || g.Alpha <= 0f && !g.BlocksInput)) return false;
                }
                else if (c is Canvas cv)
                {
                    if (seenCanvas) continue;
                    seenCanvas = true;
                    if (!cv.Enabled) return false;
                }
            }
        }
        return true;
    }
}
