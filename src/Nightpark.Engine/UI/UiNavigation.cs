using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;

namespace Nightpark.Engine.UI;

/// <summary>
/// Keyboard and gamepad on the laid-out canvases: the menu actions (arrows and d-pad unless
/// rebound) move the focus between buttons, Confirm (Enter, pad A) presses the focused one, Back
/// (Escape, pad B) presses the back button of the topmost open panel. Only buttons a player can
/// see and reach take the focus: shown, not covered by something drawn over them, and inside the
/// topmost open focus scope of their canvas.
/// </summary>
internal sealed class UiNavigation
{
    private readonly GameHost _host;
    private readonly UiSystem _ui;
    private readonly UiLayout _layout;
    private readonly UiPointer _pointer;
    private SceneObject? _keyPressedObject;
    private string? _navHeld;
    private float _navRepeat;

    public UiNavigation(GameHost host, UiSystem ui, UiLayout layout, UiPointer pointer) { _host = host; _ui = ui; _layout = layout; _pointer = pointer; }

    /// <summary>Whether Back pressed a panel's back button this frame (so nothing else acts on it).</summary>
    public bool BackHandled { get; private set; }

    /// <summary>The topmost showing focus scope of a canvas, or null.</summary>
    private FocusScope? TopScope(int canvas)
    {
        var scopes = _layout.Scopes;
        for (int i = scopes.Count - 1; i >= 0; i--)
            if (scopes[i].Canvas == canvas) return scopes[i].Scope;
        return null;
    }

    private static bool IsInside(SceneObject obj, SceneObject ancestor)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (t.Owner == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Whether a button can take the focus: shown, pressable, inside its canvas's topmost open
    /// scope, and (when scrolled into view) not covered at its centre by anything but itself.
    /// Buttons scrolled out of a list's view count, so focus can walk down a long list.
    /// </summary>
    private bool Focusable(in UiButtonSlot b, FocusScope? scope)
    {
        if (!b.Visible || !UiSystem.CanPress(b.Button)) return false;
        if (scope != null && !IsInside(b.Button.Owner, scope.Owner)) return false;
        if (!b.InView) return true;
        var w = _pointer.ToWindow(b.Canvas, new Vector2(b.Rect.CenterX, b.Rect.CenterY));
        int hit = _pointer.HitAt(w.X, w.Y);
        if (hit < 0) return true;
        var (_, target) = UiPointer.TargetOf(_layout.Items[hit].Graphic);
        return target == b.Button;
    }

    private bool Focusable(int index)
    {
        var b = _layout.Buttons[index];
        return Focusable(b, TopScope(b.Canvas));
    }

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

    /// <summary>The highest canvas with navigation on that has a focusable button in view; -1 if none.</summary>
    private int NavigationCanvas()
    {
        for (int ci = _layout.Canvases.Count - 1; ci >= 0; ci--)
        {
            if (!_layout.Canvases[ci].Navigation) continue;
            var scope = TopScope(ci);
            foreach (var b in _layout.Buttons)
                if (b.Canvas == ci && b.InView && Focusable(b, scope)) return ci;
        }
        return -1;
    }

    /// <summary>Back presses the back button of the topmost open scope, searching from the top canvas down; a modal scope ends the search.</summary>
    private bool PressBack()
    {
        var scopes = _layout.Scopes;
        for (int i = scopes.Count - 1; i >= 0; i--)
        {
            var scope = scopes[i].Scope;
            if (scope.Back == "-") { if (scope.Modal) return true; continue; }
            var target = scope.Back.Length == 0 ? scope.Owner : scope.Owner.Find(scope.Back);
            var button = target?.GetComponent<Button>();
            if (button == null || !UiSystem.CanPress(button))
            {
                if (scope.Modal) return true;
                continue;
            }
            var p = UiSystem.CenterOf(button);
            _ui.DeliverPress(button.Owner, button, p);
            _ui.DeliverRelease(button.Owner, button, p, click: true);
            return true;
        }
        return false;
    }

    public void Process()
    {
        var input = _host.Input;
        BackHandled = input.GetActionDown(InputActions.Back) && _keyPressedObject == null && PressBack();
        if (BackHandled) input.SwallowHeld(InputActions.Back);

        string? pressed = null;
        foreach (var (a, _) in NavActions)
            if (input.GetActionDown(a)) { pressed = a; _navHeld = a; _navRepeat = 0.4f; break; }
        if (input.AnyKeyDown || pressed != null) _ui.PointerLastUsed = false;
        if (pressed == null && _navHeld != null)
        {
            if (!input.GetAction(_navHeld)) _navHeld = null;
            else
            {
                _navRepeat -= _host.Time.UnscaledDelta;
                if (_navRepeat <= 0f) { pressed = _navHeld; _navRepeat = 0.1f; }
            }
        }

        bool confirmDown = input.GetActionDown(InputActions.Confirm);
        bool confirmUp = input.GetActionUp(InputActions.Confirm);
        // Nothing to do this frame: no key and no focus to check (the checks hit-test, so they wait for a key).
        if (pressed == null && !confirmDown && !confirmUp && _ui.FocusedButton == null) return;

        int navCanvas = NavigationCanvas();
        int focusIndex = -1;
        if (_ui.FocusedButton != null)
        {
            for (int i = 0; i < _layout.Buttons.Count; i++)
                if (_layout.Buttons[i].Button == _ui.FocusedButton && _layout.Buttons[i].Canvas == navCanvas && Focusable(i)) { focusIndex = i; break; }
            if (focusIndex < 0) _ui.SetFocus(null);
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

        if (confirmDown && navCanvas >= 0 && _keyPressedObject == null)
        {
            if (_ui.FocusedButton == null)
            {
                // With nothing focused yet, Enter takes the first button: a dialog's OK, a menu's
                // first choice, as players expect.
                int first = FirstButton(navCanvas);
                if (first >= 0) _ui.SetFocus(_layout.Buttons[first].Button);
            }
            if (_ui.FocusedButton != null)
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
            // A button hidden or covered since the key went down lets go without a click.
            bool still = b != null && b == _ui.FocusedButton;
            _ui.DeliverRelease(obj, b, b != null ? UiSystem.CenterOf(b) : Vector2.Zero, click: still);
        }
    }

    private int FirstButton(int canvas)
    {
        // The open panel may name where focus starts (a title's PLAY rather than a corner button).
        if (TopScope(canvas) is { First.Length: > 0 } scope && scope.Owner.Find(scope.First)?.GetComponent<Button>() is { } first)
            for (int i = 0; i < _layout.Buttons.Count; i++)
                if (_layout.Buttons[i].Button == first && _layout.Buttons[i].InView && Focusable(i)) return i;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _layout.Buttons.Count; i++)
        {
            var b = _layout.Buttons[i];
            if (b.Canvas != canvas || !b.InView || !Focusable(i)) continue;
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
            if (b.Canvas != canvas || !Focusable(i)) continue;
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
