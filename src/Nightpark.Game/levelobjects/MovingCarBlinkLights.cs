using Nightpark.Engine.Core;

namespace Nightpark.Game;

/// <summary>Blinks the warning lights on a gate's moving part: one second on, one second off.</summary>
public class MovingCarBlinkLights : Component
{
    protected override void OnStart()
    {
        StartRepeating(BlinkLights, 0f, 1f);
    }

    /// <summary>Flips the warning lights on or off.</summary>
    public void BlinkLights()
    {
        var lights = Owner.Find("Barrier/AlertLights");
        lights?.SetActive(!lights.ActiveSelf);
    }
}
