using Nightpark.Engine.Core;

namespace Nightpark.Engine.Rendering;

/// <summary>
/// Put on a light rig template: when created it sets the scene's ambient light and fog, so that a
/// world's rig (night, rain) brings its own mood along with its lights.
/// </summary>
public sealed class SceneLighting : Component
{
    public Color Ambient { get; set; } = new(0.18f, 0.2f, 0.28f);
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.3f, 0.33f, 0.4f);
    public float FogDensity { get; set; } = 0.02f;
    /// <summary>Darkens (below 1) or brightens the whole lit picture; rain is duller than a clear night.</summary>
    public float Exposure { get; set; } = 1f;
    /// <summary>How wet the ground looks (0 dry, 1 soaked): sharper, brighter reflections of the lamps.</summary>
    public float Wetness { get; set; }

    protected internal override void OnCreate() => Apply();

    public void Apply()
    {
        var r = Scene.Render;
        r.Ambient = Ambient; r.Fog = Fog; r.FogColor = FogColor; r.FogDensity = FogDensity;
        r.Exposure = Exposure; r.Wetness = Wetness;
    }
}
