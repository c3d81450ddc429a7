namespace Nightpark.Engine.Input;

/// <summary>
/// Keys, pad, actions, axes and the pointer as the game sees them in a frame. The desktop backend
/// and tests feed the same calls (<see cref="SetKey"/>, <see cref="SetGamepad"/>,
/// <see cref="SetPointer"/>); edges are latched when a frame begins. A tap that is pressed and
/// released between two frames counts as pressed in the next frame, and reads as held until a
/// physics step has run after that frame (at most <see cref="MaxTapHold"/> of real time), so that
/// a short press reaches the car whether it reads its controls per frame or per physics step.
/// </summary>
public sealed partial class InputState
{
    /// <summary>Longest a tap is held for the physics to see it (while the game is paused no step comes).</summary>
    public const float MaxTapHold = 0.1f;
    /// <summary>Stick and trigger travel below this reads as 0.</summary>
    public const float DeadZone = 0.15f;

    private static readonly int N = KeyInfo.Count;
    private readonly bool[] _held = new bool[N];
    private readonly bool[] _raw = new bool[N];
    private readonly bool[] _downEdge = new bool[N];
    private readonly bool[] _upEdge = new bool[N];
    private readonly bool[] _pendingDown = new bool[N];
    private readonly bool[] _pendingUp = new bool[N];
    private readonly float[] _analog = new float[N];
    // Taps held on for the physics: whether the mark is set, the physics time at the mark, the age.
    private readonly bool[] _tap = new bool[N];
    private readonly bool[] _tapMarked = new bool[N];
    private readonly double[] _tapMark = new double[N];
    private readonly float[] _tapAge = new float[N];
    // Keys taken by a capture: they read as up until released.
    private readonly bool[] _swallowed = new bool[N];

    private InputBindings _bindings = InputBindings.Fallback();
    private float[] _axisValue = new float[2];
    private float?[] _axisOverride = new float?[2];
    private bool[] _axisFromAnalog = new bool[2];

    private bool _pointerRaw, _pointerPendingDown, _pointerPendingUp;
    private bool _capturing;

    /// <summary>How fast a keyboard axis ramps towards its target, per second.</summary>
    public float AxisSensitivity { get; set; } = 10f;
    /// <summary>How fast a keyboard axis falls back to 0 when released, per second.</summary>
    public float AxisGravity { get; set; } = 10f;

    /// <summary>The actions and axes read by name; replacing them resets the axes.</summary>
    public InputBindings Bindings
    {
        get => _bindings;
        set
        {
            _bindings = value ?? throw new ArgumentNullException(nameof(value));
            _axisValue = new float[value.axes.Count];
            _axisOverride = new float?[value.axes.Count];
            _axisFromAnalog = new bool[value.axes.Count];
        }
    }

    /// <summary>Whether a gamepad is connected (as last fed).</summary>
    public bool GamepadConnected { get; private set; }

    // ---- feeding ----

    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (_raw[i] == down) return;
        _raw[i] = down;
        if (down) _pendingDown[i] = true; else _pendingUp[i] = true;
    }

    public void PressKey(Key key) => SetKey(key, true);
    public void ReleaseKey(Key key) => SetKey(key, false);

    /// <summary>An analogue pad input (trigger or stick direction) from 0 to 1; held past half travel.</summary>
    public void SetPadAxis(Key key, float value)
    {
        if (!KeyInfo.IsAnalog(key)) throw new ArgumentException($"{key} is not an analogue input.", nameof(key));
        value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        if (value < DeadZone) value = 0f;
        _analog[(int)key] = value;
        SetKey(key, value >= 0.5f);
    }

    /// <summary>
    /// The pad as it stands this frame, or null when none is connected: then every pad input is
    /// released, so unplugging a pad mid-press leaves nothing held.
    /// </summary>
    public void SetGamepad(in GamepadState? pad)
    {
        GamepadConnected = pad != null;
        var p = pad ?? default;
        for (var k = Key.PadA; k <= Key.PadRThumb; k++)
        {
            if (KeyInfo.IsAnalog(k)) SetPadAxis(k, pad == null ? 0f : p.Axis(k));
            else SetKey(k, pad != null && p.Button(k));
        }
    }

    /// <summary>Sets an axis directly (tests, autopilot); null hands it back to the controls.</summary>
    public void SetAxis(string axis, float? value)
    {
        if (value is { } v) v = Math.Clamp(v, -1f, 1f);
        int i = AxisIndex(axis);
        if (i < 0) throw new ArgumentException($"Unknown axis '{axis}'.", nameof(axis));
        _axisOverride[i] = value;
    }

    /// <summary>Pointer position in window pixels and whether its main button is down.</summary>
    public void SetPointer(float x, float y, bool down)
    {
        PointerX = x; PointerY = y;
        if (_pointerRaw == down) return;
        _pointerRaw = down;
        if (down) _pointerPendingDown = true; else _pointerPendingUp = true;
    }

    /// <summary>Mouse wheel movement since the last frame (positive = up).</summary>
    public void AddScroll(float delta) => _pendingScroll += delta;
    private float _pendingScroll;

    /// <summary>Lets go of everything (the window lost focus): no key stays held, no tap lingers.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < _raw.Length; i++)
        {
            if (_raw[i]) SetKey((Key)i, false);
            _tap[i] = false;
            _analog[i] = 0f;
        }
        if (_pointerRaw) SetPointer(PointerX, PointerY, false);
    }

    // ---- capture (rebinding) ----

    /// <summary>
    /// Waits for the next key or pad button pressed: it is reported once in <see cref="CapturedKey"/>
    /// and nothing else sees it (no edge, not held) until it is released.
    /// </summary>
    public void BeginCapture()
    {
        _capturing = true;
        CapturedKey = Key.None;
    }

    public void CancelCapture() => _capturing = false;
    public bool Capturing => _capturing;
    /// <summary>The key the capture took, for the frame it was pressed; None otherwise.</summary>
    public Key CapturedKey { get; private set; }

    // ---- reading ----

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _downEdge[(int)key];
    public bool GetKeyUp(Key key) => _upEdge[(int)key];
    /// <summary>0..1: an analogue input's travel, 1 or 0 for a key or button.</summary>
    public float GetValue(Key key) => KeyInfo.IsAnalog(key) ? (_held[(int)key] && _analog[(int)key] == 0f ? 1f : _analog[(int)key]) : (_held[(int)key] ? 1f : 0f);

    /// <summary>Whether any key bound to the action is held.</summary>
    public bool GetAction(string action) => Any(action, _held);
    /// <summary>Whether a key bound to the action went down this frame.</summary>
    public bool GetActionDown(string action) => Any(action, _downEdge);
    public bool GetActionUp(string action) => Any(action, _upEdge);

    /// <summary>0..1: the furthest any bound key or analogue input is pressed.</summary>
    public float GetActionValue(string action)
    {
        var a = _bindings.Find(action);
        if (a == null) return 0f;
        float v = 0f;
        foreach (var k in a.Keys) if (k != Key.None) v = MathF.Max(v, GetValue(k));
        foreach (var k in a.Pad) if (k != Key.None) v = MathF.Max(v, GetValue(k));
        return v;
    }

    /// <summary>An axis of the bindings ("Horizontal": left -1 .. right 1, "Vertical": down -1 .. up 1).</summary>
    public float GetAxis(string axis)
    {
        int i = AxisIndex(axis);
        if (i < 0) return 0f;
        return _axisOverride[i] ?? _axisValue[i];
    }

    public float PointerX { get; private set; }
    public float PointerY { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    public float ScrollDelta { get; private set; }
    /// <summary>A key or pad button (not a stick or trigger) went down this frame.</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>
    /// Latches this frame's edges and ramps the keyboard axes (unscaled time). The physics time
    /// tells whether a step has run since a tap was first seen.
    /// </summary>
    internal void BeginFrame(float unscaledDelta, double physicsTime = 0)
    {
        CapturedKey = Key.None;
        AnyKeyDown = false;
        for (int i = 0; i < _held.Length; i++)
        {
            bool down = _pendingDown[i], up = _pendingUp[i];
            _pendingDown[i] = _pendingUp[i] = false;
            if (_capturing && down && i != (int)Key.None)
            {
                _capturing = false;
                CapturedKey = (Key)i;
                _swallowed[i] = true;
            }
            if (_swallowed[i])
            {
                if (!_raw[i]) _swallowed[i] = false;
                _held[i] = _downEdge[i] = _upEdge[i] = _tap[i] = false;
                continue;
            }
            _downEdge[i] = down;
            _upEdge[i] = up;
            if (down && i != (int)Key.None && !KeyInfo.IsAnalog((Key)i)) AnyKeyDown = true;
            if (down && !_raw[i]) { _tap[i] = true; _tapMarked[i] = false; _tapAge[i] = 0f; }
            else if (_raw[i]) _tap[i] = false;
            else if (_tap[i])
            {
                // The frame that latched the tap may already have stepped the physics before
                // anyone read it, so only steps from the next frame on count.
                _tapAge[i] += unscaledDelta;
                if (!_tapMarked[i]) { _tapMarked[i] = true; _tapMark[i] = physicsTime; }
                else if (physicsTime > _tapMark[i]) _tap[i] = false;
                if (_tapAge[i] >= MaxTapHold) _tap[i] = false;
            }
            _held[i] = _raw[i] || _tap[i];
        }
        PointerPressedThisFrame = _pointerPendingDown;
        PointerReleasedThisFrame = _pointerPendingUp;
        _pointerPendingDown = _pointerPendingUp = false;
        PointerHeld = _pointerRaw || PointerPressedThisFrame;
        ScrollDelta = _pendingScroll;
        _pendingScroll = 0f;

        var axes = _bindings.axes;
        for (int i = 0; i < axes.Count; i++)
            _axisValue[i] = Ramp(_axisValue[i], Digital(axes[i].Positive) - Digital(axes[i].Negative),
                Analog(axes[i].Positive) - Analog(axes[i].Negative), unscaledDelta, ref _axisFromAnalog[i]);
        AfterLatch(unscaledDelta);
    }

    /// <summary>
    /// Hides the action's keys held now until they are let go: a key that a menu took (Back closing
    /// the pause menu) must not go on to drive (the pad's B is the handbrake too).
    /// </summary>
    internal void SwallowHeld(string action)
    {
        var a = _bindings.Find(action);
        if (a == null) return;
        foreach (var k in a.Keys) if (k != Key.None && _held[(int)k]) _swallowed[(int)k] = true;
        foreach (var k in a.Pad) if (k != Key.None && _held[(int)k]) _swallowed[(int)k] = true;
    }

    private bool Any(string action, bool[] state)
    {
        var a = _bindings.Find(action);
        if (a == null) return false;
        foreach (var k in a.Keys) if (k != Key.None && state[(int)k]) return true;
        foreach (var k in a.Pad) if (k != Key.None && state[(int)k]) return true;
        return false;
    }

    /// <summary>1 when a key or button (not an analogue input) of the action is held.</summary>
    private float Digital(InputAction a)
    {
        foreach (var k in a.Keys) if (k != Key.None && _held[(int)k]) return 1f;
        foreach (var k in a.Pad) if (k != Key.None && !KeyInfo.IsAnalog(k) && _held[(int)k]) return 1f;
        return 0f;
    }

    private float Analog(InputAction a)
    {
        float v = 0f;
        foreach (var k in a.Pad) if (KeyInfo.IsAnalog(k)) v = MathF.Max(v, _analog[(int)k]);
        return v;
    }

    private int AxisIndex(string axis)
    {
        var axes = _bindings.axes;
        for (int i = 0; i < axes.Count; i++) if (axes[i].Name == axis) return i;
        return -1;
    }

    private float Ramp(float current, float keyTarget, float analog, float dt, ref bool fromAnalog)
    {
        // A stick or trigger is read as it stands (and let go, it is 0 at once); keys ramp, and
        // snap through zero when reversed.
        if (keyTarget == 0f && analog != 0f) { fromAnalog = true; return analog; }
        if (keyTarget == 0f && fromAnalog) { fromAnalog = false; return 0f; }
        fromAnalog = false;
        if (keyTarget == 0f)
        {
            float step = AxisGravity * dt;
            return Math.Abs(current) <= step ? 0f : current - Math.Sign(current) * step;
        }
        if (Math.Sign(current) != 0 && Math.Sign(current) != Math.Sign(keyTarget)) current = 0f;
        float up = AxisSensitivity * dt;
        return Math.Clamp(current + Math.Sign(keyTarget) * up, -1f, 1f);
    }
}

/// <summary>One reading of a gamepad: its buttons and its analogue inputs (0..1 each).</summary>
public struct GamepadState
{
    private ulong _buttons;
    private float _lt, _rt, _lx, _ly, _rx, _ry;

    public void SetButton(Key k, bool down)
    {
        if (!KeyInfo.IsPad(k) || KeyInfo.IsAnalog(k)) throw new ArgumentException($"{k} is not a pad button.", nameof(k));
        ulong bit = 1UL << (k - Key.PadA);
        _buttons = down ? _buttons | bit : _buttons & ~bit;
    }

    /// <summary>Triggers from 0 (rest) to 1 (full).</summary>
    public void SetTriggers(float left, float right) { _lt = left; _rt = right; }
    /// <summary>Sticks from -1 to 1, y up positive.</summary>
    public void SetSticks(float leftX, float leftY, float rightX, float rightY) { _lx = leftX; _ly = leftY; _rx = rightX; _ry = rightY; }

    public readonly bool Button(Key k) => (_buttons & (1UL << (k - Key.PadA))) != 0;

    /// <summary>
    /// A button is down, or a trigger or stick is past half its travel (where it counts as held):
    /// a stick that drifts a little off centre does not count.
    /// </summary>
    public readonly bool InUse => _buttons != 0
        || MathF.Max(_lt, _rt) >= 0.5f
        || MathF.Max(MathF.Max(MathF.Abs(_lx), MathF.Abs(_ly)), MathF.Max(MathF.Abs(_rx), MathF.Abs(_ry))) >= 0.5f;

    public readonly float Axis(Key k) => k switch
    {
        Key.PadLT => _lt, Key.PadRT => _rt,
        Key.PadLStickUp => MathF.Max(0f, _ly), Key.PadLStickDown => MathF.Max(0f, -_ly),
        Key.PadLStickRight => MathF.Max(0f, _lx), Key.PadLStickLeft => MathF.Max(0f, -_lx),
        Key.PadRStickUp => MathF.Max(0f, _ry), Key.PadRStickDown => MathF.Max(0f, -_ry),
        Key.PadRStickRight => MathF.Max(0f, _rx), Key.PadRStickLeft => MathF.Max(0f, -_rx),
        _ => 0f,
    };
}
