using Nightpark.Engine.Animation;
using Nightpark.Engine.Input;
using Raylib_cs;

namespace Nightpark.Desktop;

/// <summary>Feeds the window's keyboard, mouse and gamepad into the engine's input state.</summary>
internal static class KeyMap
{
    private static readonly (KeyboardKey Raylib, Key Game)[] Keys =
    {
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.R, Key.R), (KeyboardKey.G, Key.G), (KeyboardKey.F, Key.F), (KeyboardKey.P, Key.P), (KeyboardKey.M, Key.M), (KeyboardKey.C, Key.C),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.F1, Key.F1), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
    };

    private static readonly (GamepadButton Raylib, Key Game)[] Pad =
    {
        (GamepadButton.RightFaceDown, Key.PadA), (GamepadButton.RightFaceRight, Key.PadB),
        (GamepadButton.RightFaceLeft, Key.PadX), (GamepadButton.RightFaceUp, Key.PadY),
        (GamepadButton.MiddleRight, Key.PadStart), (GamepadButton.MiddleLeft, Key.PadBack),
        (GamepadButton.LeftFaceUp, Key.PadUp), (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.LeftFaceLeft, Key.PadLeft), (GamepadButton.LeftFaceRight, Key.PadRight),
        (GamepadButton.LeftTrigger1, Key.PadLB), (GamepadButton.RightTrigger1, Key.PadRB),
    };

    public static void Feed(InputState input)
    {
        foreach (var (r, g) in Keys) input.SetKey(g, Raylib.IsKeyDown(r));
        if (Raylib.IsGamepadAvailable(0))
        {
            foreach (var (r, g) in Pad) input.SetKey(g, Raylib.IsGamepadButtonDown(0, r));
            float h = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            // Right trigger is the throttle; the stick's up also counts.
            float trigger = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f;
            float v = MathF.Max(trigger, -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            input.SetAnalog(h, v);
        }
        var m = Raylib.GetMousePosition();
        input.SetPointer(m.X, m.Y, Raylib.IsMouseButtonDown(MouseButton.Left));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddScroll(wheel);
    }
}
