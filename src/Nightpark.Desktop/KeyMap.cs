using Nightpark.Engine.Input;
using Raylib_cs;

namespace Nightpark.Desktop;

/// <summary>Feeds the window's keyboard, mouse and gamepad into the engine's input state.</summary>
internal static class KeyMap
{
    private static readonly (KeyboardKey Raylib, Key Game)[] Keys = BuildKeys();

    /// <summary>Raylib key code to the game's key, for draining the queue of presses.</summary>
    private static readonly Dictionary<int, Key> ByCode = BuildByCode();

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equal), (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period),
            (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Semicolon, Key.Semicolon), (KeyboardKey.Apostrophe, Key.Apostrophe),
            (KeyboardKey.LeftBracket, Key.LeftBracket), (KeyboardKey.RightBracket, Key.RightBracket),
            (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.Grave, Key.Grave),
            (KeyboardKey.KpAdd, Key.KpPlus), (KeyboardKey.KpSubtract, Key.KpMinus), (KeyboardKey.KpMultiply, Key.KpMultiply),
            (KeyboardKey.KpDivide, Key.KpDivide), (KeyboardKey.KpDecimal, Key.KpDecimal),
        };
        // Letters, digits, keypad digits and F1..F12 run in order in both tables.
        for (int i = 0; i < 26; i++)
            list.Add(((KeyboardKey)((int)KeyboardKey.A + i), Enum.Parse<Key>(((char)('A' + i)).ToString())));
        for (int i = 0; i < 10; i++)
        {
            list.Add(((KeyboardKey)((int)KeyboardKey.Zero + i), Key.D0 + i));
            list.Add(((KeyboardKey)((int)KeyboardKey.Kp0 + i), Key.Kp0 + i));
        }
        list.Add((KeyboardKey.F1, Key.F1));
        for (int i = 2; i <= 10; i++) list.Add(((KeyboardKey)((int)KeyboardKey.F1 + i - 1), Key.F2 + (i - 2)));
        list.Add((KeyboardKey.F11, Key.F11));
        list.Add((KeyboardKey.F12, Key.F12));
        return list.ToArray();
    }

    private static Dictionary<int, Key> BuildByCode()
    {
        var d = new Dictionary<int, Key>();
        foreach (var (r, g) in Keys) d[(int)r] = g;
        return d;
    }

    private static readonly (GamepadButton Raylib, Key Game)[] Pad =
    {
        (GamepadButton.RightFaceDown, Key.PadA), (GamepadButton.RightFaceRight, Key.PadB),
        (GamepadButton.RightFaceLeft, Key.PadX), (GamepadButton.RightFaceUp, Key.PadY),
        (GamepadButton.MiddleRight, Key.PadStart), (GamepadButton.MiddleLeft, Key.PadBack),
        (GamepadButton.LeftFaceUp, Key.PadUp), (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.LeftFaceLeft, Key.PadLeft), (GamepadButton.LeftFaceRight, Key.PadRight),
        (GamepadButton.LeftTrigger1, Key.PadLB), (GamepadButton.RightTrigger1, Key.PadRB),
        (GamepadButton.LeftThumb, Key.PadLThumb), (GamepadButton.RightThumb, Key.PadRThumb),
    };

    private static readonly GamepadReader Pads = new();

    /// <summary>The pad that drives, or -1 for none.</summary>
    public static int PadIndex => Pads.Active;

    /// <summary>Feeds this frame's input; a withheld key (Enter of an Alt+Enter) never goes in as down.</summary>
    public static void Feed(InputState input, Key withhold = Key.None)
    {
        // Presses since the last frame, first from the queue: a key pressed and released between
        // two frames is no longer down, but it was pressed, so it goes in as a press then a release.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (ByCode.TryGetValue(code, out var k) && k != withhold) input.SetKey(k, true);
        foreach (var (r, g) in Keys) input.SetKey(g, g != withhold && (Raylib.IsKeyDown(r) || (g == Key.Enter && EnterDown())));

        // Every pad is read; the one last used drives, and only while the window is in front. Plugging
        // one in (or out) mid-game is picked up here.
        for (int i = 0; i < GamepadReader.MaxPads; i++)
        {
            if (!Raylib.IsGamepadAvailable(i)) { Pads.Absent(i); continue; }
            var state = new GamepadState();
            foreach (var (r, g) in Pad) state.SetButton(g, Raylib.IsGamepadButtonDown(i, r));
            Pads.Read(i, state,
                Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftTrigger), Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightTrigger),
                Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftY),
                Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightY));
        }
        Pads.Feed(input, windowActive: Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());

        var m = Raylib.GetMousePosition();
        input.SetPointer(m.X, m.Y, Raylib.IsMouseButtonDown(MouseButton.Left));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddScroll(wheel);
    }

    private static bool EnterDown() => Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter);
}
