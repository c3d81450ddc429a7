using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;

namespace Nightpark.Game;

/// <summary>Scrolls the main texture of its renderer's own material copy with time.</summary>
public class textureOffset : Component
{
    /// <summary>Texture widths per second.</summary>
    public float scrollx = 0.2f;
    /// <summary>Texture heights per second.</summary>
    public float scrolly = 0.2f;

    protected override void OnFrame()
    {
        var mat = GetComponent<Renderer>()?.Material;
        if (mat == null) return;
        double t = Time.TimeSinceStart;
        mat.MainTextureOffset = new Vector2((float)(t * scrollx), (float)(t * scrolly));
    }
}
