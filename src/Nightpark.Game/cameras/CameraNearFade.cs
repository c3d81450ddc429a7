using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Nightpark.Engine.Rendering;

namespace Nightpark.Game;

/// <summary>
/// Fades out the see-through things close to this camera (the floating spot markers, glows, light
/// sprites, the spots' own volumes) so that passing through one never fills the picture. Solid
/// objects are left alone: the chase camera keeps out of those. The fade is written to each
/// renderer's <see cref="Renderer.Fade"/>, which the renderer lays over its colour.
/// </summary>
public sealed class CameraNearFade : Component
{
    /// <summary>Fully shown from this distance out (m, from the camera to the renderer's near side).</summary>
    public float FadeStart = 3f;
    /// <summary>Gone from this distance in.</summary>
    public float FadeEnd = 1f;

    private readonly List<Renderer> _all = new();
    private readonly List<Renderer> _faders = new();
    private float _refresh;
    /// <summary>Seconds between looks for new or changed renderers.</summary>
    private const float RefreshInterval = 0.5f;

    protected override void OnStart() => Collect();

    protected override void OnAfterFrame()
    {
        _refresh -= Time.UnscaledDelta;
        if (_refresh <= 0f) Collect();
        var cam = Transform.Position;
        float span = MathF.Max(0.01f, FadeStart - FadeEnd);
        foreach (var r in _faders)
        {
            if (r.IsDestroyed) continue;
            float d = Vector3.Distance(cam, r.Transform.Position) - Radius(r);
            float t = Math.Clamp((d - FadeEnd) / span, 0f, 1f);
            r.Fade = t * t * (3f - 2f * t);
        }
    }

    private void Collect()
    {
        _refresh = RefreshInterval;
        foreach (var r in _faders) if (!r.IsDestroyed && !SeeThrough(r)) r.Fade = 1f;
        _faders.Clear();
        _all.Clear();
        Scene.FindComponents(_all, includeInactive: true);
        foreach (var r in _all) if (SeeThrough(r)) _faders.Add(r);
        _all.Clear();
    }

    /// <summary>Sprites, and meshes drawn see-through that nothing can bump into.</summary>
    public static bool SeeThrough(Renderer r)
    {
        if (r is SpriteRenderer) return true;
        if (r is not MeshRenderer || r.SharedMaterial is not { } m || !(m.Transparent || m.Color.A < 0.999f)) return false;
        return r.Owner.GetComponent<Collider>() is not { IsTrigger: false };
    }

    private static float Radius(Renderer r)
    {
        var m = r.Transform.LocalToWorld;
        float scale = new Vector3(m.M11, m.M12, m.M13).Length();
        var size = r switch
        {
            SpriteRenderer s => new Vector3(s.Size, 0f),
            MeshRenderer mr => mr.Size,
            _ => Vector3.Zero,
        };
        return 0.5f * scale * MathF.Max(size.X, MathF.Max(size.Y, size.Z));
    }
}
