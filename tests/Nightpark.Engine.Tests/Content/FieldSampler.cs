/*
 * Gives the scene loader a target whose public fields are set from JSON by their exact names,
 * covering plain values, references, arrays and nested entries.
 */
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Nightpark.Engine.Rendering;

namespace Nightpark.Engine.Tests;

/// <summary>A component with one field of each kind scene files can set.</summary>
public sealed class FieldSampler : Component
{
    public float speed;
    public int count;
    public bool flag;
    public string? label;
    public System.Numerics.Vector3 offset;
    public Color tint;
    public SceneObject? target;
    public BoxCollider? box;
    public Material? material;
    public SceneTemplate? effect;
    public float[] steps = Array.Empty<float>();
    public Entry[] entries = Array.Empty<Entry>();
    public LightKind kind;

    public sealed class Entry
    {
        public string name = "";
        public float volume;
        /// <summary>
        /// The attribute hides this field from content, so a file that sets it gets the unknown
        /// field error.
        /// </summary>
        [HideInContent] public object? hidden;
    }
}
