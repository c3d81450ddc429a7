namespace Nightpark.Engine.Input;

/// <summary>
/// Turns the pads a window library reports into the one pad the game reads. Readings come in that
/// library's terms: triggers from -1 (rest) to 1 (full), stick y growing downwards. The pad last
/// used drives, so a joystick that is not a gamepad (no mapping: it reads as nothing) or an idle
/// second pad never shuts out the pad in the player's hands; with none in use the first connected
/// one does. Unplugging the pad that drives lets go of everything it held.
/// </summary>
public sealed class GamepadReader
{
    public const int MaxPads = 4;

    private readonly bool[] _connected = new bool[MaxPads];
    private readonly GamepadState[] _state = new GamepadState[MaxPads];
    // A trigger counts only once it has been seen at rest: a device without a trigger mapping (or a
    // driver that reports 0 until first pressed) would otherwise read as half pressed for ever.
    private readonly bool[] _leftArmed = new bool[MaxPads], _rightArmed = new bool[MaxPads];

    /// <summary>The pad that drives, or -1 for none.</summary>
    public int Active { get; private set; } = -1;

    /// <summary>Pad <paramref name="pad"/> is not connected this frame.</summary>
    public void Absent(int pad)
    {
        _connected[pad] = false;
        _leftArmed[pad] = _rightArmed[pad] = false;
    }

    /// <summary>
    /// This frame's reading of a connected pad: <paramref name="buttons"/> holds its buttons (any
    /// analogue values in it are replaced), then the triggers and sticks as the library gives them.
    /// </summary>
    public void Read(int pad, GamepadState buttons, float leftTrigger, float rightTrigger,
        float leftX, float leftYDown, float rightX, float rightYDown)
    {
        _connected[pad] = true;
        buttons.SetTriggers(Trigger(leftTrigger, ref _leftArmed[pad]), Trigger(rightTrigger, ref _rightArmed[pad]));
        buttons.SetSticks(leftX, -leftYDown, rightX, -rightYDown);
        _state[pad] = buttons;
    }

    /// <summary>
    /// Chooses the pad that drives and feeds it (or no pad) to the input. While the window is in
    /// the background the pad still reads (the library polls it anyway) but the game sees it held
    /// at rest: a player using the pad in another program never presses the game's buttons.
    /// </summary>
    public void Feed(InputState input, bool windowActive = true)
    {
        int first = -1, used = -1;
        for (int i = 0; i < MaxPads; i++)
        {
            if (!_connected[i]) continue;
            if (first < 0) first = i;
            if (used < 0 && _state[i].InUse) used = i;
        }
        // The driving pad keeps driving while it is in use; another takes over once it is used alone.
        if (Active < 0 || !_connected[Active]) Active = used >= 0 ? used : first;
        else if (used >= 0 && !_state[Active].InUse) Active = used;
        if (Active < 0) input.SetGamepad(null);
        else input.SetGamepad(windowActive ? _state[Active] : default(GamepadState));
    }

    private static float Trigger(float raw, ref bool armed)
    {
        if (float.IsNaN(raw)) return 0f;
        float travel = Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
        if (travel < 0.05f) armed = true;
        return armed ? travel : 0f;
    }
}
