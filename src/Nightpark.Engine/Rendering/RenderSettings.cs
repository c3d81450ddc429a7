using Nightpark.Engine.Core;

namespace Nightpark.Engine.Rendering;

/// <summary>Per-scene look: skybox, ambient light and fog.</summary>
public sealed class RenderSettings
{
    public Material? Skybox { get; set; }
    public Color Ambient { get; set; } = new(0.18f, 0.2f, 0.28f);
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.3f, 0.33f, 0.4f);
    public float FogDensity { get; set; } = 0.02f;
    /// <summary>Overall brightness of the lit picture (1 = as lit).</summary>
    public float Exposure { get; set; } = 1f;
    /// <summary>Wet look of the ground, 0 dry to 1 soaked.</summary>
    public float Wetness { get; set; }
}

/// <summary>Quality presets: 1 normal (shadows, all lights), 0 reduced (no shadows, fewer lights).</summary>
public sealed class QualitySettings
{
    private int _level = 1;

    /// <summary>Shadow distance of each preset, in metres.</summary>
    public static float PresetShadowDistance(int level) => level >= 1 ? 45f : 0f;
    /// <summary>Most lights drawn per frame at each preset.</summary>
    public static int PresetMaxLights(int level) => level >= 1 ? 12 : 4;

    public int Level
    {
        get => _level;
        set
        {
            int v = Math.Clamp(value, 0, 1);
            if (v == _level) return;
            _level = v;
            ShadowDistance = PresetShadowDistance(v);
        }
    }

    /// <summary>Global shadow distance; 0 draws no shadows.</summary>
    public float ShadowDistance { get; set; } = PresetShadowDistance(1);

    /// <summary>Renderer-wide switch: cull front faces instead of back faces (mirrored cameras).</summary>
    public bool InvertCulling { get; set; }
}
