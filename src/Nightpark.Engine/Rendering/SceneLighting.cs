using Nightpark.Engine.Core;

namespace Nightpark.Engine.Rendering;

/// <summary>
/// Put on a light rig template: when created it gives the scene its look (ambient light, fog,
/// exposure, wetness; the skybox too if it names one), so that a world's rig (night, rain) brings
/// its own mood along with its lights.
/// </summary>
public sealed class SceneLighting : Component
{
    public RenderSettings Look { get; set; } = new();

    protected internal override void OnCreate() => Apply();

    public void Apply() => Scene.Render.CopyFrom(Look);
}
