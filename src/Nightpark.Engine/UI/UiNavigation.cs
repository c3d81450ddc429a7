using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;

namespace Nightpark.Engine.UI;

/// <summary>
/// Keyboard and gamepad on the laid-out canvases: the menu actions (arrows and d-pad unless
/// rebound) move the focus between buttons, Confirm (Enter, pad A) presses the focused one.
/// </summary>
internal sealed class UiNavigation
{
    private readonly GameHost _host;
    private readonly UiSystem _ui;
    private readonly UiLayout _layout;
    private SceneObject? _keyPressedObject;
    private string? _navHeld;
    private float _navRepeat;

    public UiNavigation(GameHost host, UiSystem ui, UiLayout layout) { _host = host; _ui = ui; _layout = layout; }

    public void Reset() { _keyPressedObject = null; _navHeld = null; }

    private static readonly (string Action, Vector2 Dir)[] NavActions =
    {
        (InputActions.MenuUp, new Vector2(0, -1)), (InputActions.MenuDown, new Vector2(0, 1)),
        (InputActions.MenuLeft, new Vector2(-1, 0)), (InputActions.MenuRight, new Vector2(1, 0)),
    };

    private static Vector2 DirOf(string action)
    {
        foreach (var (a, d) in NavActions) if (a == action) return d;
        return Vector2.Zero;
    }

    /// <summary>The highest canvas with navigation on that has a pressable, visible button; -1 if none.</summary>
    private int NavigationCanvas()
    {
        for (int ci = _layout.Canvases.Count - 1; ci >= 0; ci--)
        {
            if (!_layout.Canvases[ci].Navigation) continue;
            foreach (var b in _layout.Buttons)
                if (b.Canvas == ci && b.Visible && b.InView && UiSystem.CanPress(b.Button)) return ci;
        }
        return -1;
    }

    public void Process()
    {
        var input = _host.Input;
        int navCanvas = NavigationCanvas();
        int focusIndex = -1;
        if (_ui.FocusedButton != null)
        {
            for (int i = 0; i < _layout.Buttons.Count; i++)
                if (_layout.Buttons[i].Button == _ui.FocusedButton && _layout.Buttons[i].Canvas == navCanvas && UiSystem.CanPress(_ui.FocusedButton)) { focusIndex = i; break; }
            if (focusIndex < 0) _ui.SetFocus(null);
        }

        string? pressed = null;
        foreach (var (a, _) in NavActions)
            if (input.GetActionDown(a)) { pressed = a; _navHeld = a; _navRepeat = 0.4f; break; }
        if (pressed == null && _navHeld != null)
        {
            if (!input.GetAction(_navHeld)) _navHeld = null;
            else
            {
                _navRepeat -= _host.Time.UnscaledDelta;
                if (_navRepeat <= 0f) { pressed = _navHeld; _navRepeat = 0.1f; }
            }
        }

        if (pressed != null && navCanvas >= 0)
        {
            _ui.FocusVisible = true;
            if (focusIndex < 0) focusIndex = FirstButton(navCanvas);
            else
            {
                int next = Neighbour(focusIndex, DirOf(pressed), navCanvas);
                if (next >= 0) focusIndex = next;
            }
            if (focusIndex >= 0) { _ui.SetFocus(_layout.Buttons[focusIndex].Button); BringIntoView(_ui.FocusedButton!); }
        }

        bool confirmDown = input.GetActionDown(InputActions.Confirm);
        bool confirmUp = input.GetActionUp(InputActions.Confirm);
        if (confirmDown && navCanvas >= 0 && _keyPressedObject == null)
        {
            if (_ui.FocusedButton == null)
            {
                // With nothing focused yet, Enter takes the first button: a dialog's OK, a menu's
                // first choice, as players expect.
                int first = FirstButton(navCanvas);
                if (first >= 0) _ui.SetFocus(_layout.Buttons[first].Button);
            }
            if (_ui.FocusedButton != null && UiSystem.CanPress(_ui.FocusedButton))
            {
                _ui.FocusVisible = true;
                _keyPressedObject = _ui.FocusedButton.Owner;
                _ui.DeliverPress(_keyPressedObject, _ui.FocusedButton, UiSystem.CenterOf(_ui.FocusedButton));
            }
        }
        if (confirmUp && _keyPressedObject != null)
        {
            var obj = _keyPressedObject;
            _keyPressedObject = null;
            var b = obj.GetComponent<Button>();
            _ui.DeliverRelease(obj, b, b != null ? UiSystem.CenterOf(b) : Vector2.Zero, click: true);
        }
    }

    private int FirstButton(int canvas)
    {
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _layout.Buttons.Count; i++)
        {
            var b = _layout.Buttons[i];
            if (b.Canvas != canvas || !b.Visible || !b.InView || !UiSystem.CanPress(b.Button)) continue;
            float score = b.Rect.CenterY * 4f + b.Rect.CenterX;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    /// <summary>The nearest pressable button in a direction, weighing sideways distance more than forward distance.</summary>
    private int Neighbour(int from, Vector2 dir, int canvas)
    {
        var r0 = _layout.Buttons[from].Rect;
        var c0 = new Vector2(r0.CenterX, r0.CenterY);
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _layout.Buttons.Count; i++)
        {
            if (i == from) continue;
            var b = _layout.Buttons[i];
            // Buttons scrolled out of view count too, so focus can walk down a long list; invisible ones do not.
            if (b.Canvas != canvas || !b.Visible || !UiSystem.CanPress(b.Button)) continue;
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
        var scroll = UiSystem.ScrollOf(b.Owner);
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
}
