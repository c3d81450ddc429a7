using Nightpark.Engine.Animation;

namespace Nightpark.Engine.Input;

/// <summary>Keys and buttons the game reads. Gamepad buttons arrive as their own entries.</summary>
public enum Key
{
    None,
    Space, Escape, Enter, Tab, Backspace,
    Up, Down, Left, Right,
    W, A, S, D, R, G, F, P, M, C,
    LeftShift, LeftAlt, RightAlt, LeftControl,
    F1, F11, F12,
    PadA, PadB, PadX, PadY, PadStart, PadBack, PadUp, PadDown, PadLeft, PadRight, PadLB, PadRB,
}
