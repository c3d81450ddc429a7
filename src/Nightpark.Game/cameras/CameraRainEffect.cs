using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;

namespace Nightpark.Game;

/// <summary>Shows the camera's "Rain" child while this camera is in use in a rainy world.</summary>
public class CameraRainEffect : Component
{
    private SceneObject? rainGO;

    protected override void OnStart()
    {
        rainGO = Owner.Find("Rain");
        rainGO?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (rainGO == null || rainGO.IsDestroyed) return;
        var cam = GetComponent<Camera>();
        var world = FindComponent<levelController>()?.thisLevel?.world;
        bool raining = world != null && world.name.Contains("rain", StringComparison.Ordinal);
        rainGO.SetActive(cam != null && cam.Enabled && raining);
    }
}
