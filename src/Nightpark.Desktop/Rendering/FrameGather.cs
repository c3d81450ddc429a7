using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;

namespace Nightpark.Desktop.Rendering;

/// <summary>What a frame draws, gathered from the scene once at its start (lists reused frame to frame).</summary>
internal sealed class FrameGather
{
    public readonly List<MeshRenderer> Meshes = new();
    public readonly List<SpriteRenderer> Sprites = new();
    public readonly List<ParticleSystem> Particles = new();
    public readonly List<Light> Lights = new();
    public readonly List<Camera> Cameras = new();

    public void Collect(Scene scene)
    {
        Meshes.Clear(); Sprites.Clear(); Particles.Clear(); Lights.Clear(); Cameras.Clear();
        scene.FindComponents(Meshes); scene.FindComponents(Sprites); scene.FindComponents(Particles);
        scene.FindComponents(Lights); scene.FindComponents(Cameras);
    }

    /// <summary>True when any sprite or particle is there to draw.</summary>
    public bool AnyBillboards()
    {
        foreach (var s in Sprites) if (s.Enabled) return true;
        foreach (var p in Particles) if (p.Particles.Count > 0) return true;
        return false;
    }
}
