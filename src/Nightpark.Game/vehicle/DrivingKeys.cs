using Nightpark.Engine.Animation;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;

namespace Nightpark.Game;

/// <summary>
/// Keyboard and gamepad shortcuts for the on-screen driving buttons, so a desktop player never has
/// to reach for the mouse: the gear, righting and view actions (G or R, F, C and pad X, Y, RB unless
/// rebound). Each press goes through the button itself, so its sound and rules apply.
/// </summary>
public sealed class DrivingKeys : Component
{
    protected override void OnFrame()
    {
        if (!GlobalVariables.isControlEnabled) return;
        var ui = Host.Ui;
        if (Input.GetActionDown(GameActions.Gear)) ui.ClickButton("btnGear");
        if (Input.GetActionDown(GameActions.RightCar)) ui.ClickButton("btnRotateCar");
        if (Input.GetActionDown(GameActions.TurnView)) ui.ClickButton("btnRotateView");
    }
}
