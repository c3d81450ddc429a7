using System.Numerics;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.UI;

/// <summary>
/// Lays out the canvases of the active scene, and delivers pointer, wheel, keyboard and gamepad input
/// to them. One per host. The layout pass also yields the draw list a renderer draws.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Pointer travel (canvas units) after which a press inside a scroll view becomes a drag.</summary>
    public const float DragThreshold = 10f;

    private readonly GameHost _host;
    private readonly UiLayout _layout = new();
    private readonly UiPointer _pointer;
    private readonly UiNavigation _navigation;
    private readonly PointerEvent _event = new(0, 0);
    private Scene? _scene;

    /// <summary>Resource path of the icon set images name their shapes from.</summary>
    public const string IconSetPath = "UI/icons";

    private IconSet? _icons;

    internal UiSystem(GameHost host)
    {
        _host = host;
        host.Resources.Register(".icons.json", f => IconSet.Parse(f.Path, f.Name, f.ReadText()));
        _pointer = new UiPointer(host, this, _layout);
        _navigation = new UiNavigation(host, this, _layout, _pointer);
    }

    /// <summary>Window size in pixels, for mapping the pointer into canvas units.</summary>
    public int WindowWidth { get; set; } = 960;
    public int WindowHeight { get; set; } = 540;

    public const float MinScale = 0.75f, MaxScale = 1.5f;
    private float _scale = 1f;

    /// <summary>
    /// The player's UI scale (0.75 to 1.5; 1 is the designed size). Larger makes every canvas's units
    /// bigger on screen at every window shape, as far as each canvas's layout has room (its fit width and minimum height).
    /// </summary>
    public float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) ? Math.Clamp(value, MinScale, MaxScale) : 1f;
    }

    /// <summary>The icons images name (empty when the content has no icon file).</summary>
    public IconSet Icons => _icons ??= _host.Resources.Load<IconSet>(IconSetPath) ?? new IconSet(IconSetPath);

    /// <summary>Canvases of the last layout pass, lowest sort order first.</summary>
    public IReadOnlyList<Canvas> Canvases => _layout.Canvases;
    /// <summary>Graphics of the last layout pass, back to front.</summary>
    public IReadOnlyList<UiDrawItem> DrawList => _layout.Items;
    /// <summary>Scroll views of the last layout pass (a renderer draws their scrollbars).</summary>
    public IReadOnlyList<ScrollRect> ScrollViews => _layout.Scrolls;

    /// <summary>The button keyboard or gamepad navigation is on, or null.</summary>
    public Button? FocusedButton { get; private set; }
    /// <summary>Whether to draw the focus (after a navigation key, until the mouse moves).</summary>
    public bool FocusVisible { get; internal set; }
    /// <summary>
    /// Whether the pointer (mouse or touch) was used since the last key or pad button, kept across
    /// scenes so a screen can follow the device the player used last; true before anything is used.
    /// </summary>
    public bool PointerLastUsed { get; internal set; } = true;
    /// <summary>Whether the Back action (Escape, pad B) closed a panel or pop-up this frame; screens leave it alone then.</summary>
    public bool BackHandled => _navigation.BackHandled;
    /// <summary>The button under a moving pointer, or null.</summary>
    internal Button? Hovered { get; private set; }

    /// <summary>Runs once a frame before the frame updates: layout, then input.</summary>
    internal void Process(Scene scene)
    {
        if (_scene != scene) ResetState(scene);
        Layout(scene);
        _pointer.Process();
        _navigation.Process();
        UpdateScrolls(_host.Time.UnscaledDelta);
    }

    private void ResetState(Scene scene)
    {
        _scene = scene;
        _pointer.Reset();
        _navigation.Reset();
        Hovered = null; FocusedButton = null; FocusVisible = false;
    }

    /// <summary>Works out every element's rectangle and the draw list for the scene's canvases.</summary>
    public void Layout(Scene scene)
    {
        float aspect = WindowHeight > 0 && WindowWidth > 0 ? WindowWidth / (float)WindowHeight : 16f / 9f;
        _layout.Run(scene, aspect, _scale);
    }

    // Hover and focus both light a button; each lets go only of what the other does not hold.
    internal void SetHovered(Button? b)
    {
        if (Hovered == b) return;
        if (Hovered != null && Hovered != FocusedButton) Hovered.Highlighted = false;
        Hovered = b;
        if (b != null) b.Highlighted = true;
    }

    internal void SetFocus(Button? b)
    {
        if (FocusedButton == b) return;
        if (FocusedButton != null && FocusedButton != Hovered) FocusedButton.Highlighted = false;
        FocusedButton = b;
        if (b != null) b.Highlighted = true;
    }

    internal void DeliverPress(SceneObject obj, Button? button, Vector2 p)
    {
        if (button != null) button.Pressed = true;
        _event.X = p.X; _event.Y = p.Y;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i].IsActiveAndEnabled) comps[i].OnPointerPress(_event);
    }

    internal void DeliverRelease(SceneObject obj, Button? button, Vector2 p, bool click)
    {
        if (button != null) button.Pressed = false;
        if (obj.IsDestroyed) return;
        _event.X = p.X; _event.Y = p.Y;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i].IsActiveAndEnabled) comps[i].OnPointerRelease(_event);
        if (click && button != null && CanPress(button)) button.Click();
    }

    internal static Vector2 CenterOf(Button b)
    {
        var rt = b.Owner.GetComponent<RectTransform>();
        return rt == null ? Vector2.Zero : new Vector2(rt.ScreenRect.CenterX, rt.ScreenRect.CenterY);
    }

    internal static ScrollRect? ScrollOf(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var s = t.Owner.GetComponent<ScrollRect>();
            if (s != null && s.Enabled) return s;
        }
        return null;
    }

    private void UpdateScrolls(float dt)
    {
        float k = 1f - MathF.Exp(-14f * Math.Max(0f, dt));
        foreach (var s in _layout.Scrolls)
        {
            if (_pointer.Dragging && s == _pointer.DragScroll) continue;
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
