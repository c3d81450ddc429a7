using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>The car-righting button: each release throws the car upward with a strong impulse.</summary>
public class btnRotateCarController : Component
{
    private const float RightingImpulse = 10000f;

    protected override void OnPointerRelease(PointerEvent e)
    {
        var car = Scene.FindWithTag(GlobalVariables.mainVehicleTagName);
        car?.GetComponent<Rigidbody>()?.AddForce(Vector3.UnitY * RightingImpulse, ForceMode.Impulse);
    }
}
