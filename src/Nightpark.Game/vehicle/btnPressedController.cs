using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>A held on-screen driving button as an analogue value that ramps up while held and down after release.</summary>
public class btnPressedController : Component
{
    public float input;
    public float sensitivity;
    public bool isDown;

    protected override void OnPointerPress(PointerEvent e) => isDown = true;
    protected override void OnPointerRelease(PointerEvent e) => isDown = false;

    protected override void OnFrame()
    {
        float step = Time.Delta * sensitivity;
        input = Math.Clamp(isDown ? input + step : input - step, 0f, 1f);
    }
}
