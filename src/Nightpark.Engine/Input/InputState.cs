using Nightpark.Engine.Animation;

namespace Nightpark.Engine.Input;

/// <summary>
/// Keys, axes and the pointer as the game sees them in a frame. The desktop backend and tests
/// feed the same calls (<see cref="SetKey"/>, <see cref="SetPointer"/>); edges are latched when a
/// frame begins, so a press and release between two frames still counts as pressed this frame.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _raw = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _downEdge = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _upEdge = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _pendingDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _pendingUp = new bool[Enum.GetValues<Key>().Length];

    private float _horizontal, _vertical;
    private float? _horizontalOverride, _verticalOverride;
    private float _analogH, _analogV;

    private bool _pointerRaw, _pointerPendingDown, _pointerPendingUp;

    /// <summary>How fast a keyboard axis ramps towards its target, per second.</summary>
    public float AxisSensitivity { get; set; } = 10f;
    /// <summary>How fast a keyboard axis falls back to 0 when released, per second.</summary>
    public float AxisGravity { get; set; } = 10f;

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

    /// <summary>Sets an axis directly (tests, autopilot); null hands it back to the keys.</summary>
    public void SetAxis(string axis, float? value)
    {
        if (value is { } v) v = Math.Clamp(v, -1f, 1f);
        if (axis == "Horizontal") _horizontalOverride = value;
        else if (axis == "Vertical") _verticalOverride = value;
        else throw new ArgumentException($"Unknown axis '{axis}'.", nameof(axis));
    }

    /// <summary>Analogue stick values from a gamepad, used when no key of the axis is held.</summary>
    public void SetAnalog(float horizontal, float vertical)
    {
        _analogH = Math.Abs(horizontal) < 0.15f ? 0f : Math.Clamp(horizontal, -1f, 1f);
        _analogV = Math.Abs(vertical) < 0.15f ? 0f : Math.Clamp(vertical, -1f, 1f);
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

    /// <summary>Text typed since the last frame is not needed by the game; only keys are read.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < _raw.Length; i++) if (_raw[i]) SetKey((Key)i, false);
        if (_pointerRaw) SetPointer(PointerX, PointerY, false);
    }

    // ---- reading ----

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _downEdge[(int)key];
    public bool GetKeyUp(Key key) => _upEdge[(int)key];

    /// <summary>"Horizontal" (left -1 .. right 1) or "Vertical" (down -1 .. up 1).</summary>
    public float GetAxis(string axis) => axis switch
    {
        "Horizontal" => _horizontalOverride ?? _horizontal,
        "Vertical" => _verticalOverride ?? _vertical,
        _ => 0f,
    };

    public float PointerX { get; private set; }
    public float PointerY { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    public float ScrollDelta { get; private set; }

    /// <summary>Latches this frame's edges and ramps the keyboard axes (unscaled time).</summary>
    internal void BeginFrame(float unscaledDelta)
    {
        for (int i = 0; i < _held.Length; i++)
        {
            _downEdge[i] = _pendingDown[i];
            _upEdge[i] = _pendingUp[i];
            _pendingDown[i] = _pendingUp[i] = false;
            _held[i] = _raw[i] || _downEdge[i];
        }
        PointerPressedThisFrame = _pointerPendingDown;
        PointerReleasedThisFrame = _pointerPendingUp;
        _pointerPendingDown = _pointerPendingUp = false;
        PointerHeld = _pointerRaw || PointerPressedThisFrame;
        ScrollDelta = _pendingScroll;
        _pendingScroll = 0f;

        _horizontal = Ramp(_horizontal, KeyAxis(Key.Right, Key.D, Key.Left, Key.A), _analogH, unscaledDelta);
        _vertical = Ramp(_vertical, KeyAxis(Key.Up, Key.W, Key.Down, Key.S), _analogV, unscaledDelta);
    }

    private float KeyAxis(Key pos1, Key pos2, Key neg1, Key neg2)
    {
        float v = 0f;
        if (_held[(int)pos1] || _held[(int)pos2]) v += 1f;
        if (_held[(int)neg1] || _held[(int)neg2]) v -= 1f;
        return v;
    }

    private float Ramp(float current, float keyTarget, float analog, float dt)
    {
        // A stick is read as it stands; keys ramp, and snap through zero when reversed.
        if (keyTarget == 0f && analog != 0f) return analog;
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
