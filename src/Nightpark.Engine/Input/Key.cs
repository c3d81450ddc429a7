namespace Nightpark.Engine.Input;

/// <summary>
/// Keys and buttons the game can read. Gamepad buttons arrive as their own entries; the triggers
/// and the stick directions are analogue entries (see <see cref="KeyInfo.IsAnalog"/>) that also
/// read as held past half travel. New entries go at the end: stored bindings use the names.
/// </summary>
public enum Key
{
    None,
    Space, Escape, Enter, Tab, Backspace,
    Up, Down, Left, Right,
    W, A, S, D, R, G, F, P, M, C,
    LeftShift, LeftAlt, RightAlt, LeftControl,
    F1, F11, F12,
    PadA, PadB, PadX, PadY, PadStart, PadBack, PadUp, PadDown, PadLeft, PadRight, PadLB, PadRB,
    // Pad: analogue triggers and stick directions, stick clicks.
    PadLT, PadRT, PadLStickUp, PadLStickDown, PadLStickLeft, PadLStickRight,
    PadRStickUp, PadRStickDown, PadRStickLeft, PadRStickRight, PadLThumb, PadRThumb,
    // The rest of the keyboard, so that any action can be bound to it.
    B, E, H, I, J, K, L, N, O, Q, T, U, V, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F2, F3, F4, F5, F6, F7, F8, F9, F10,
    Insert, Delete, Home, End, PageUp, PageDown,
    RightShift, RightControl,
    Minus, Equal, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    Kp0, Kp1, Kp2, Kp3, Kp4, Kp5, Kp6, Kp7, Kp8, Kp9, KpPlus, KpMinus, KpMultiply, KpDivide, KpDecimal,
}

/// <summary>What kind of input a key is, and the short name a player reads.</summary>
public static class KeyInfo
{
    public static readonly int Count = Enum.GetValues<Key>().Length;

    public static bool IsPad(Key k) => k >= Key.PadA && k <= Key.PadRThumb;
    public static bool IsKeyboard(Key k) => k != Key.None && !IsPad(k);
    /// <summary>Triggers and stick directions: read as a value from 0 to 1.</summary>
    public static bool IsAnalog(Key k) => k >= Key.PadLT && k <= Key.PadRStickRight;

    /// <summary>The name shown in menus and tooltips ("W", "Space", "Pad A", "RT").</summary>
    public static string DisplayName(Key k) => k switch
    {
        Key.None => "—",
        Key.Escape => "Esc",
        Key.Up => "Up", Key.Down => "Down", Key.Left => "Left", Key.Right => "Right",
        Key.LeftShift => "Shift", Key.RightShift => "Right Shift",
        Key.LeftControl => "Ctrl", Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Alt", Key.RightAlt => "AltGr",
        Key.PageUp => "Page Up", Key.PageDown => "Page Down",
        Key.PadA => "Pad A", Key.PadB => "Pad B", Key.PadX => "Pad X", Key.PadY => "Pad Y",
        Key.PadStart => "Start", Key.PadBack => "Pad Back",
        Key.PadUp => "D-pad Up", Key.PadDown => "D-pad Down", Key.PadLeft => "D-pad Left", Key.PadRight => "D-pad Right",
        Key.PadLB => "LB", Key.PadRB => "RB", Key.PadLT => "LT", Key.PadRT => "RT",
        Key.PadLStickUp => "L stick up", Key.PadLStickDown => "L stick down",
        Key.PadLStickLeft => "L stick left", Key.PadLStickRight => "L stick right",
        Key.PadRStickUp => "R stick up", Key.PadRStickDown => "R stick down",
        Key.PadRStickLeft => "R stick left", Key.PadRStickRight => "R stick right",
        Key.PadLThumb => "L stick click", Key.PadRThumb => "R stick click",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (k - Key.D0))).ToString(),
        >= Key.Kp0 and <= Key.Kp9 => "Num " + (char)('0' + (k - Key.Kp0)),
        Key.KpPlus => "Num +", Key.KpMinus => "Num -", Key.KpMultiply => "Num *", Key.KpDivide => "Num /", Key.KpDecimal => "Num .",
        Key.Minus => "-", Key.Equal => "=", Key.Comma => ",", Key.Period => ".", Key.Slash => "/",
        Key.Semicolon => ";", Key.Apostrophe => "'", Key.LeftBracket => "[", Key.RightBracket => "]",
        Key.Backslash => "\\", Key.Grave => "`",
        _ => k.ToString(),
    };
}
