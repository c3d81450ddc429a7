using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>The car-righting button: a release puts an overturned car back on its wheels (see <see cref="carController.RightCar"/>).</summary>
public class btnRotateCarController : Component
{
    protected override void OnPointerRelease(PointerEvent e)
    {
        var car = Scene.FindWithTag(GlobalVariables.mainVehicleTagName);
        car?.GetComponent<carController>()?.RightCar();
    }
}
