namespace Nightpark.Engine.Input;

/// <summary>
/// Everything the game can read from <see cref="InputState"/> in one frame, once latched: keys held
/// and their edges, analogue travel, axes, the pointer, the wheel and whether a pad is connected.
/// Recording copies it out each frame; playback puts it back in place of the live input.
/// </summary>
public sealed class InputFrame
{
    public static readonly int KeyCount = KeyInfo.Count;

    public readonly bool[] Held = new bool[KeyCount];
    public readonly bool[] Down = new bool[KeyCount];
    public readonly bool[] Up = new bool[KeyCount];
    public readonly float[] Analog = new float[KeyCount];
    /// <summary>Axis values as read (overrides included), in the order of the bindings' axes.</summary>
    public float[] Axes = new float[2];
    public float PointerX, PointerY;
    public bool PointerHeld, PointerPressed, PointerReleased;
    public float Scroll;
    public bool GamepadConnected;

    public void CopyFrom(InputFrame o)
    {
        Array.Copy(o.Held, Held, KeyCount);
        Array.Copy(o.Down, Down, KeyCount);
        Array.Copy(o.Up, Up, KeyCount);
        Array.Copy(o.Analog, Analog, KeyCount);
        if (Axes.Length != o.Axes.Length) Axes = new float[o.Axes.Length];
        Array.Copy(o.Axes, Axes, Axes.Length);
        PointerX = o.PointerX; PointerY = o.PointerY;
        PointerHeld = o.PointerHeld; PointerPressed = o.PointerPressed; PointerReleased = o.PointerReleased;
        Scroll = o.Scroll;
        GamepadConnected = o.GamepadConnected;
    }

    /// <summary>Back to nothing pressed.</summary>
    public void Clear()
    {
        Array.Clear(Held); Array.Clear(Down); Array.Clear(Up); Array.Clear(Analog); Array.Clear(Axes);
        PointerX = PointerY = Scroll = 0f;
        PointerHeld = PointerPressed = PointerReleased = GamepadConnected = false;
    }
}

/// <summary>Sees each frame's input right after it is latched, before anything reads it.</summary>
public interface IInputTap
{
    /// <param name="input">The input state; a player may replace what it holds.</param>
    /// <param name="unscaledDelta">The frame's length as given to the host.</param>
    void Latched(InputState input, float unscaledDelta);
}

public sealed partial class InputState
{
    /// <summary>Recording or playback of runs; null in normal play.</summary>
    public IInputTap? Tap { get; set; }

    private void AfterLatch(float unscaledDelta) => Tap?.Latched(this, unscaledDelta);

    /// <summary>Copies this frame's latched input out.</summary>
    public void CopyLatched(InputFrame to)
    {
        Array.Copy(_held, to.Held, N);
        Array.Copy(_downEdge, to.Down, N);
        Array.Copy(_upEdge, to.Up, N);
        Array.Copy(_analog, to.Analog, N);
        if (to.Axes.Length != _axisValue.Length) to.Axes = new float[_axisValue.Length];
        for (int i = 0; i < _axisValue.Length; i++) to.Axes[i] = _axisOverride[i] ?? _axisValue[i];
        to.PointerX = PointerX; to.PointerY = PointerY;
        to.PointerHeld = PointerHeld; to.PointerPressed = PointerPressedThisFrame; to.PointerReleased = PointerReleasedThisFrame;
        to.Scroll = ScrollDelta;
        to.GamepadConnected = GamepadConnected;
    }

    /// <summary>The live input of the last frame whose input was replaced (what the player really pressed during a replay).</summary>
    public InputFrame Live { get; } = new();

    /// <summary>Replaces this frame's latched input (playback): the live keys, pad and pointer are not seen, but kept in <see cref="Live"/>.</summary>
    public void ReplaceLatched(InputFrame from)
    {
        CopyLatched(Live);
        Array.Copy(from.Held, _held, N);
        Array.Copy(from.Down, _downEdge, N);
        Array.Copy(from.Up, _upEdge, N);
        Array.Copy(from.Analog, _analog, N);
        for (int i = 0; i < _axisValue.Length; i++)
        {
            _axisOverride[i] = null;
            _axisValue[i] = i < from.Axes.Length ? from.Axes[i] : 0f;
        }
        PointerX = from.PointerX; PointerY = from.PointerY;
        PointerHeld = from.PointerHeld; PointerPressedThisFrame = from.PointerPressed; PointerReleasedThisFrame = from.PointerReleased;
        ScrollDelta = from.Scroll;
        GamepadConnected = from.GamepadConnected;
        CapturedKey = Key.None;
    }
}
