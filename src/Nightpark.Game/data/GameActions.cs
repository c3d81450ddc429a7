namespace Nightpark.Game;

/// <summary>
/// Names of the driving actions in the controls table (content/controls.json). The menu actions
/// are the engine's (<see cref="Nightpark.Engine.Input.InputActions"/>).
/// </summary>
public static class GameActions
{
    public const string Accelerate = "Accelerate";
    public const string BrakeReverse = "BrakeReverse";
    public const string SteerLeft = "SteerLeft";
    public const string SteerRight = "SteerRight";
    public const string Handbrake = "Handbrake";
    public const string Gear = "Gear";
    public const string RightCar = "RightCar";
    public const string TurnView = "TurnView";
    public const string Pause = "Pause";
    public const string Restart = "Restart";
}
