namespace Nightpark.Engine.Rendering;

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
