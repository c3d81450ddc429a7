/*
 * Names each template by its path without extension, as plain strings the compiler cannot check
 * against the content, so moving a template means changing its constant here.
 */
namespace Nightpark.LevelGen;

/// <summary>Object templates the level scenes are built from, by the role they play.</summary>
internal static class T
{
    public const string Controller = "Prefabs/Level/LevelController";
    public const string Car = "Prefabs/Vehicles/PlayerCar";
    public const string Camera = "Prefabs/Cameras/MainCamera";
    public const string TopDown = "Prefabs/Cameras/TopDownCamera";
    public const string Hud = "Prefabs/Level/LevelHUD";
    public const string Controls = "Prefabs/UI/carControlCanvas";
    public const string Complete = "Prefabs/Screens/LevelComplete";
    public const string Failed = "Prefabs/Screens/LevelFailed";
    public const string Pause = "Prefabs/Screens/PauseMenu";
    public const string ToolTipCanvas = "Prefabs/Level/ToolTipCanvas";
    public const string Ground = "Prefabs/Level/Ground";
    public const string Lot = "Prefabs/Level/CarParkGround";
    public const string Spot = "Prefabs/Level/ParkingSpot";
    public const string Line = "Prefabs/Level/PaintedLine";
    public const string Kerb = "Prefabs/Level/Kerb";
    public const string Lamp = "Prefabs/Level/LampPost";
    public const string Item = "Prefabs/Level/SpecialItem";
    public const string ToolTip = "Prefabs/Level/ToolTipZone";
    /// <summary>
    /// A gate refers to its pad by object name: lockTrigger holds the name given to the pad, such
    /// as LockPad1, so change both together.
    /// </summary>
    public const string Lock = "Prefabs/Level/LockPad";
    public const string Water = "Prefabs/Level/WaterPool";
    public const string Grass = "Prefabs/Level/FloorGrass";
    public const string Dirt = "Prefabs/Level/FloorDirt";
    public const string Ice = "Prefabs/Level/FloorIce";
    public const string Ramp = "Prefabs/Level/Ramp";
    public const string Cone = "Prefabs/Level/Obstacles/Cone";
    public const string Barrel = "Prefabs/Level/Obstacles/Barrel";
    public const string ParkedCar = "Prefabs/Level/Obstacles/ParkedCar";
    /// <summary>
    /// Wall rows step by 4: with gapX 0, GateWall puts the left-hand pieces at x -4.6, -8.6, -12.6
    /// and -16.6, stopping before -20.
    /// </summary>
    public const string Wall = "Prefabs/Level/Obstacles/WallSegment";
    /// <summary>
    /// GateWall compares its template with this value: on a match the right-hand wall shifts 0.7 in
    /// z so the gate can slide behind it, otherwise it stays in line.
    /// </summary>
    public const string Gate = "Prefabs/LevelObjects/SlidingGate";
    public const string Barrier = "Prefabs/LevelObjects/SwingBarrier";
    public const string Spinner = "Prefabs/LevelObjects/SpinningObstacle";
    public const string FallFloor = "Prefabs/LevelObjects/FallingFloor";
    /// <summary>
    /// Tutorial3 adds the tag obstacle to its bollards, while Tutorial1 and Sandbox10 pass no tag.
    /// </summary>
    public const string Bollard = "Prefabs/Decor/Bollard";
    public const string Planter = "Prefabs/Decor/Planter";
}
