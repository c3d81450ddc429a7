using System.Numerics;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.UI;

/// <summary>
/// Mouse and touch on the laid-out canvases: hit tests, hover, press and release, dragging a
/// scroll view, and the wheel.
/// </summary>
internal sealed class UiPointer
{
    private readonly GameHost _host;
    private readonly UiSystem _ui;
    private readonly UiLayout _layout;

    private SceneObject? _pressedObject;
    private Button? _pressedButton;
    private ScrollRect? _dragScroll;
    private Vector2 _pressPos, _lastPointer;
    private float _lastPointerX = float.NaN, _lastPointerY = float.NaN;

    public UiPointer(GameHost host, UiSystem ui, UiLayout layout) { _host = host; _ui = ui; _layout = layout; }

    /// <summary>Whether a press inside a scroll view has turned into a drag.</summary>
    public bool Dragging { get; private set; }
    public ScrollRect? DragScroll => _dragScroll;

    public void Reset()
    {
        _pressedObject = null; _pressedButton = null; _dragScroll = null; Dragging = false;
    }

    private Vector2 PointerInCanvas(int canvas) => ToCanvas(canvas, _host.Input.PointerX, _host.Input.PointerY);

    /// <summary>A window position in pixels, in a canvas's units.</summary>
    private Vector2 ToCanvas(int canvas, float x, float y)
    {
        var c = _layout.Canvases[canvas];
        float ww = Math.Max(1, _ui.WindowWidth), wh = Math.Max(1, _ui.WindowHeight);
        return new Vector2(x / ww * c.Width, y / wh * c.Height);
    }

    /// <summary>A point of a canvas, in window pixels.</summary>
    public Vector2 ToWindow(int canvas, Vector2 p)
    {
        var c = _layout.Canvases[canvas];
        return new Vector2(p.X / Math.Max(1f, c.Width) * _ui.WindowWidth, p.Y / Math.Max(1f, c.Height) * _ui.WindowHeight);
    }

    private int HitTest() => HitAt(_host.Input.PointerX, _host.Input.PointerY);

    /// <summary>
    /// The topmost graphic that takes the pointer at a window position, or -1 (index into the draw
    /// list). Graphics faded out to nothing are not there for the pointer.
    /// </summary>
    public int HitAt(float x, float y)
    {
        var items = _layout.Items;
        int lastCanvas = -1;
        Vector2 p = default;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.Blocks || !it.Graphic.RaycastTarget || it.Alpha <= 0.01f) continue;
            if (it.Canvas != lastCanvas) { p = ToCanvas(it.Canvas, x, y); lastCanvas = it.Canvas; }
            if (!it.Rect.Contains(p.X, p.Y)) continue;
            if (it.Clipped && !it.Clip.Contains(p.X, p.Y)) continue;
            return i;
        }
        return -1;
    }

    /// <summary>The object the pointer acts on for a hit graphic: the nearest button at or above it, else the graphic's own object.</summary>
    public static (SceneObject Obj, Button? Button) TargetOf(Graphic g)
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

    public void Process()
    {
        var input = _host.Input;
        bool moved = input.PointerX != _lastPointerX || input.PointerY != _lastPointerY;
        // The first position seen is where the pointer already was, not a move by the player.
        if (moved && !float.IsNaN(_lastPointerX) || input.PointerPressedThisFrame) _ui.PointerLastUsed = true;
        _lastPointerX = input.PointerX; _lastPointerY = input.PointerY;
        if (moved || input.PointerPressedThisFrame) _ui.FocusVisible = false;

        int hit = HitTest();
        SceneObject? hitObj = null;
        Button? hitButton = null;
        Vector2 p = default;
        if (hit >= 0)
        {
            (hitObj, hitButton) = TargetOf(_layout.Items[hit].Graphic);
            p = PointerInCanvas(_layout.Items[hit].Canvas);
        }
        else if (_layout.Canvases.Count > 0) p = PointerInCanvas(_layout.Canvases.Count - 1);

        // Hover follows the pointer only while it moves, so a still mouse does not fight the keyboard.
        var hover = hitButton != null && UiSystem.CanPress(hitButton) ? hitButton : null;
        if (moved || _ui.Hovered == null || !SceneObject.Exists(_ui.Hovered.Owner)) _ui.SetHovered(hover);

        if (input.PointerPressedThisFrame)
        {
            _dragScroll = hitObj != null ? UiSystem.ScrollOf(hitObj) : null;
            Dragging = false;
            _pressPos = _lastPointer = p;
            if (hitObj != null && (hitButton == null || UiSystem.CanPress(hitButton)))
            {
                _pressedObject = hitObj;
                _pressedButton = hitButton;
                _ui.DeliverPress(hitObj, hitButton, p);
            }
        }

        if (input.PointerHeld && _dragScroll != null)
        {
            var d = p - _lastPointer;
            _lastPointer = p;
            if (!Dragging && Vector2.Distance(p, _pressPos) > UiSystem.DragThreshold)
            {
                Dragging = true;
                // The press turns into a drag: the button under it lets go without a click.
                if (_pressedObject != null) { _ui.DeliverRelease(_pressedObject, _pressedButton, p, click: false); _pressedObject = null; _pressedButton = null; }
            }
            if (Dragging && SceneObject.Exists(_dragScroll.Owner))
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
                _ui.DeliverRelease(_pressedObject, _pressedButton, p, click: over);
            }
            _pressedObject = null; _pressedButton = null; _dragScroll = null; Dragging = false;
        }

        if (input.ScrollDelta != 0f)
        {
            var s = hitObj != null ? UiSystem.ScrollOf(hitObj) : null;
            if (s != null)
            {
                var step = new Vector2(s.Horizontal && !s.Vertical ? input.ScrollDelta * s.WheelStep : 0, s.Vertical ? input.ScrollDelta * s.WheelStep : 0);
                s.TargetPosition = s.Clamp(s.TargetPosition - step);
            }
        }
    }
}
