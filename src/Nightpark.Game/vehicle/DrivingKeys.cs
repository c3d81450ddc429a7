using Nightpark.Engine.Animation;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;

namespace Nightpark.Game;

/// <summary>
/// Keyboard and gamepad shortcuts for the on-screen driving buttons, so a desktop player never has
/// to reach for the mouse: G, R or pad X toggles the gear, F or pad Y rights the car, C or pad RB
/// turns the view. Each press goes through the button itself, so its sound and rules apply.
/// </summary>
public sealed class DrivingKeys : Component
{
    protected override void OnFrame()
    {
        if (!GlobalVariables.isControlEnabled) return;
        var ui = Host.Ui;
        if (Input.GetKeyDown(Key.G) || Input.GetKeyDown(Key.R) || Input.GetKeyDown(Key.PadX)) ui.ClickButton("btnGear");
        if (Input.GetKeyDown(Key.F) || Input.GetKeyDown(Key.PadY)) ui.ClickButton("btnRotateCar");
        if (Input.GetKeyDown(Key.PadRB) || Input.GetKeyDown(Key.C)) ui.ClickButton("btnRotateView");
    }
}
