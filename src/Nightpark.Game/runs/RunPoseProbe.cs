using System.Numerics;
using Nightpark.Engine.Core;

namespace Nightpark.Game;

/// <summary>
/// Notes the player's car pose at the end of every frame of a recorded or replayed level, so that
/// the pose after the last frame is known even when that frame leaves the scene.
/// </summary>
public sealed class RunPoseProbe : Component
{
    private SceneObject? _car;
    public Vector3 Position { get; private set; }
    public Quaternion Rotation { get; private set; }
    public bool Seen { get; private set; }

    /// <summary>Adds a probe to the scene (outside the content, so it takes part in nothing).</summary>
    public static RunPoseProbe AddTo(Scene scene) => scene.CreateObject("RunPoseProbe").AddComponent<RunPoseProbe>();

    protected override void OnAfterFrame()
    {
        if (!SceneObject.Exists(_car)) _car = Scene.FindWithTag(GlobalVariables.mainVehicleTagName);
        if (_car == null) return;
        Position = _car.Transform.Position;
        Rotation = _car.Transform.Rotation;
        Seen = true;
    }
}
