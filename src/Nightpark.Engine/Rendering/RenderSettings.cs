using Nightpark.Engine.Core;

namespace Nightpark.Engine.Rendering;

/// <summary>
/// A scene's look: skybox, ambient light, fog, exposure and wetness. A scene file's "render" block
/// and a light rig's <see cref="SceneLighting"/> both give it, with these field names.
/// </summary>
public sealed class RenderSettings
{
    public Material? Skybox { get; set; }
    public Color Ambient { get; set; } = new(0.18f, 0.2f, 0.28f);
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.3f, 0.33f, 0.4f);
    public float FogDensity { get; set; } = 0.02f;
    /// <summary>Overall brightness of the lit picture (1 = as lit); rain is duller than a clear night.</summary>
    public float Exposure { get; set; } = 1f;
    /// <summary>Wet look of the ground, 0 dry to 1 soaked: sharper, brighter reflections of the lamps.</summary>
    public float Wetness { get; set; }

    /// <summary>Takes another look's values; its skybox only when it has one.</summary>
    public void CopyFrom(RenderSettings other)
    {
        if (other.Skybox != null) Skybox = other.Skybox;
        Ambient = other.Ambient; Fog = other.Fog; FogColor = other.FogColor; FogDensity = other.FogDensity;
        Exposure = other.Exposure; Wetness = other.Wetness;
    }
}
