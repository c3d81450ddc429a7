using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;

namespace Nightpark.Game;

/// <summary>
/// Keeps the top-down rig straight above the player's car, turned with the car's heading but
/// always level, and zooms its orthographic camera out for big vehicles.
/// </summary>
public class topDownCameraFollow : Component
{
    private SceneObject? carTransf;
    private float yDistance = 9f;
    private float yPos;

    protected override void OnFrame()
    {
        carTransf = Scene.FindWithTag(GlobalVariables.mainVehicleTagName);
        if (carTransf == null) return;

        var car = carTransf.GetComponent<carController>();
        var cam = Owner.GetComponentInChildren<Camera>();
        if (cam != null) cam.OrthographicSize = car != null && car.isBigVehicle ? 8.5f : 4.5f;

        var carPos = carTransf.Transform.Position;
        // Below the world's zero level the rig holds a fixed height instead of diving after the car.
        yPos = carPos.Y > 0f ? carPos.Y + yDistance : yDistance + 0.5f;
        Transform.Position = new Vector3(carPos.X, yPos, carPos.Z);

        var fwd = carTransf.Transform.Forward;
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        // A car pointing straight up or down has no heading: keep the last one.
        if (flat.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(flat, Vector3.UnitY);
    }
}
