using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>
/// Shows the on-screen driving buttons while the player drives with the mouse or touch, and fades
/// them out while they drive with keys or a pad; the next pointer move or press brings them back.
/// A level starts with them as the device used last (in the menus before it) wants.
/// Drives its own object's canvas group (the canvas's group belongs to its show animation).
/// </summary>
public sealed class DrivingButtonsByDevice : Component
{
    public float FadeSeconds = 0.2f;
    private static readonly string[] DrivingActions =
    {
        GameActions.Accelerate, GameActions.BrakeReverse, GameActions.SteerLeft, GameActions.SteerRight,
        GameActions.Handbrake, GameActions.Gear, GameActions.RightCar, GameActions.TurnView,
    };

    private float _lastX = float.NaN, _lastY = float.NaN;
    private CanvasGroup? _group;

    /// <summary>Whether the buttons are meant to show (they fade towards it).</summary>
    public bool Shown { get; private set; } = true;

    protected override void OnStart()
    {
        Shown = Host.Ui.PointerLastUsed;
        _group = GetComponent<CanvasGroup>();
        if (_group != null) _group.Alpha = Shown ? 1f : 0f;
    }

    protected override void OnFrame()
    {
        var input = Input;
        bool pointerUsed = input.PointerPressedThisFrame || input.PointerHeld ||
            !float.IsNaN(_lastX) && (input.PointerX != _lastX || input.PointerY != _lastY);
        _lastX = input.PointerX; _lastY = input.PointerY;
        if (pointerUsed) Shown = true;
        else
            foreach (var a in DrivingActions)
                if (input.GetAction(a)) { Shown = false; break; }

        var group = _group ??= GetComponent<CanvasGroup>();
        if (group == null) return;
        float step = FadeSeconds > 0f ? Time.UnscaledDelta / FadeSeconds : 1f;
        group.Alpha = Shown ? MathF.Min(1f, group.Alpha + step) : MathF.Max(0f, group.Alpha - step);
    }
}
