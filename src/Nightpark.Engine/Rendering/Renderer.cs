using System.Numerics;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.Rendering;

/// <summary>Something drawn with a list of materials, in list order (a later material draws the object again on top).</summary>
public abstract class Renderer : Component
{
    private List<Material> _materials = new();

    /// <summary>The materials, shared with other renderers. Setting replaces the list.</summary>
    public List<Material> Materials
    {
        get => _materials;
        set => _materials = value ?? new List<Material>();
    }

    /// <summary>The first material, shared.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Count > 0 ? _materials[0] : null;
        set
        {
            if (value == null) { if (_materials.Count > 0) _materials.RemoveAt(0); return; }
            if (_materials.Count == 0) _materials.Add(value); else _materials[0] = value;
        }
    }

    /// <summary>The first material as this renderer's own copy (made on first use), safe to change.</summary>
    public Material? Material
    {
        get
        {
            if (_materials.Count == 0) return null;
            if (!_ownsFirst) { _materials[0] = _materials[0].Clone(); _ownsFirst = true; }
            return _materials[0];
        }
        set { SharedMaterial = value; _ownsFirst = false; }
    }

    private bool _ownsFirst;

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;
    /// <summary>
    /// Opacity the game lays over a see-through renderer (sprites, transparent materials), 0..1:
    /// markers and glows close to the camera fade out instead of filling the picture.
    /// </summary>
    public float Fade { get; set; } = 1f;
}

/// <summary>
/// Draws a mesh: a procedural primitive ("box", "cylinder", "sphere", "plane", "wedge", "cone")
/// or a composite model from content ("Models/car_body"), scaled by the object's transform.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    [Nightpark.Engine.Content.ResourcePath(typeof(ModelDefinition), "box", "cylinder", "sphere", "plane", "wedge", "cone")]
    public string Mesh { get; set; } = "box";
    /// <summary>Local offset and size of the primitive within the object.</summary>
    public Vector3 Offset { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
}

/// <summary>A camera-facing quad, such as a car light glow.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Color Color { get; set; } = Color.White;
    public Vector2 Size { get; set; } = new(0.3f, 0.3f);
    /// <summary>Procedural sprite shape: "glow", "circle", "square".</summary>
    public string Shape { get; set; } = "glow";
}
