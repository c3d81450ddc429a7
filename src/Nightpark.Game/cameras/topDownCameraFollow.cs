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
    private float zoomedSize;
    private readonly List<goalController> _goals = new();

    /// <summary>Room around the spot in the zoomed-out inset, m; and the widest it zooms.</summary>
    private const float SpotMargin = 3.5f;
    private const float MaxZoomedSize = 30f;
    private const float ZoomRate = 3f;

    /// <summary>
    /// The zoomed-out inset: wide enough to show the nearest spot not yet completed (its far end
    /// and some room), never tighter than the normal view; it glides between sizes.
    /// </summary>
    private float ZoomedOutSize(float normal, Vector3 carPos)
    {
        _goals.Clear();
        Scene.FindComponents(_goals);
        float nearest = float.MaxValue;
        foreach (var g in _goals)
        {
            if (g.CompletedGoal) continue;
            var d = g.Transform.Position - carPos;
            nearest = MathF.Min(nearest, new Vector2(d.X, d.Z).Length());
        }
        _goals.Clear();
        float wanted = nearest == float.MaxValue ? normal : Math.Clamp(nearest + SpotMargin, normal, MaxZoomedSize);
        zoomedSize = zoomedSize <= 0f ? wanted : MathUtil.Lerp(zoomedSize, wanted, MathF.Min(1f, ZoomRate * Time.UnscaledDelta));
        return zoomedSize;
    }

    protected override void OnFrame()
    {
        carTransf = Scene.FindWithTag(GlobalVariables.mainVehicleTagName);
        if (carTransf == null) return;

        var car = carTransf.GetComponent<carController>();
        var cam = Owner.GetComponentInChildren<Camera>();
        float size = car != null && car.isBigVehicle ? 8.5f : 4.5f;
        if (CameraSettings.TopDownZoomOut(Host.Settings)) size = ZoomedOutSize(size, carTransf.Transform.Position);
        if (cam != null) cam.OrthographicSize = size;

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
