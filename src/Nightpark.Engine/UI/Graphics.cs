using System.Numerics;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.UI;

/// <summary>Something drawn on a canvas with a colour; hit by the pointer when it is a raycast target.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>
/// The plain shapes an image can be without a texture. Any other shape name is an icon of the
/// game's icon set (<see cref="IconSet"/>).
/// </summary>
public static class ImageShape
{
    public const string Rectangle = "Rectangle", RoundedRectangle = "RoundedRectangle", Circle = "Circle", Ring = "Ring";

    public static bool IsPlain(string? name) => name is Rectangle or RoundedRectangle or Circle or Ring;
}

/// <summary>An image: a texture (sprite) or a procedural shape, tinted by its colour.</summary>
public sealed class Image : Graphic
{
    /// <summary>Resource path of a PNG texture ("Textures/logo"), or null for the shape.</summary>
    public string? Sprite { get; set; }
    /// <summary>A plain shape (<see cref="ImageShape"/>) or the name of an icon in the icon set.</summary>
    public string Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Corner radius for rounded rectangles, in canvas units.</summary>
    public float CornerRadius { get; set; } = 12f;
    /// <summary>0..1 fill from the left, for bars drawn as images.</summary>
    public float Fill { get; set; } = 1f;
    /// <summary>Line width of outline shapes (ring, tick, cross, rotate), in canvas units; 0 picks one from the size.</summary>
    public float Thickness { get; set; }
    /// <summary>Keeps icons square inside a wider or taller rectangle.</summary>
    public bool PreserveAspect { get; set; } = true;
}

/// <summary>A texture drawn with a UV rectangle (scrolling backgrounds).</summary>
public sealed class RawImage : Graphic
{
    public string? Texture { get; set; }
    /// <summary>x, y, width, height in texture units (1 = the whole texture; more repeats it).</summary>
    public Vector4 UvRect { get; set; } = new(0, 0, 1, 1);
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text label, centred vertically in its rectangle.</summary>
public sealed class Label : Graphic
{
    public string Text { get; set; } = "";
    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize { get; set; } = 24f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    /// <summary>Dark outline for legibility over the 3D view.</summary>
    public bool Outline { get; set; } = true;
    /// <summary>A soft drop shadow below and to the right.</summary>
    public bool Shadow { get; set; }
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.85f);
    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; }
    public Label() { RaycastTarget = false; }
}
