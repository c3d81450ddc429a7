using Nightpark.Engine;

namespace Nightpark.Game;

/// <summary>The player's car. (Skeleton: public surface only; the vehicle work fills it in.)</summary>
public class carController : Component
{
    public WheelCollider[] wheelColliders = Array.Empty<WheelCollider>();
    public SceneObject[] wheelTransforms = Array.Empty<SceneObject>();
    public float torqueacc;
    public float torquebrake;
    public float friction;
    public float maxsteerangle;
    public float rawSpeed;
    public float limitKm = 80f;
    public string currentGear = "D";
    public float antiStuckImpulse = 190f;
    public float base_stiffness = 1.2f;
    public float ice_stiffness = 0.5f;
    public float rain_stiffness = 0.7f;
    public float grass_stiffness = 3.1f;
    public float flipTimeLimit = 5f;
    public bool isBigVehicle;
}
