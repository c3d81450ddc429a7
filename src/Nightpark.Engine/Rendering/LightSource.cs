using Nightpark.Engine.Core;

namespace Nightpark.Engine.Rendering;

public enum LightKind { Directional, Point, Spot }

/// <summary>A light: directional (moon, main light), point (lamp glow) or spot (street lamps, headlights).</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float SpotAngle { get; set; } = 60f;
    /// <summary>The main light casts the shadow map.</summary>
    public bool CastsShadows { get; set; }
}
