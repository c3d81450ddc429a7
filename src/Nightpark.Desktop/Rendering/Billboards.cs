using System.Numerics;
using Nightpark.Engine.Rendering;
using Raylib_cs;
using EColor = Nightpark.Engine.Core.Color;

namespace Nightpark.Desktop.Rendering;

/// <summary>
/// Glow sprites and particles as camera-facing quads: additive ones first, then blended ones. Only
/// those in the view are sent: most of a shower of rain falls outside it, and a GL still transforms
/// and clips every quad it is sent (on a software GL, on the drawing thread).
/// </summary>
internal static class Billboards
{
    /// <summary>Off, every quad is sent, seen or not (the display check compares the two).</summary>
    internal static bool CullToView { get; set; } = true;

    /// <summary>Particles left out this far as outside the view (counted for the display check).</summary>
    internal static long Culled { get; private set; }

    public static void Draw(FrameGather frame, Texture2D glow, Matrix4x4 camToWorld, Vector3 camPos, RenderSettings render, Frustum view)
    {
        if (!frame.AnyBillboards()) return;

        var right = Vector3.Normalize(new Vector3(camToWorld.M11, camToWorld.M12, camToWorld.M13));
        var up = Vector3.Normalize(new Vector3(camToWorld.M21, camToWorld.M22, camToWorld.M23));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        float fogK = render.Fog ? render.FogDensity : 0f;

        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(glow.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (var s in frame.Sprites)
        {
            if (!s.Enabled || s.Fade <= 0.003f) continue;
            var t = s.Transform;
            var pos = t.Position;
            var sc = t.LocalToWorld;
            float scale = new Vector3(sc.M11, sc.M12, sc.M13).Length();
            var col = s.Color;
            if (s.SharedMaterial is { } m) col = col * m.Color;
            float rx = s.Size.X * 0.5f * scale, uy = s.Size.Y * 0.5f * scale;
            if (CullToView && !view.Contains(pos, rx + uy)) continue;
            float fade = FogFade(fogK, Vector3.Distance(pos, camPos));
            Quad(pos, right * rx, up * uy, col.WithAlpha(col.A * fade * s.Fade));
        }
        foreach (var ps in frame.Particles) if (ps.Additive) EmitParticles(ps, right, up, camPos, fogK, view);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();

        Rlgl.Begin((int)DrawMode.Quads);
        foreach (var ps in frame.Particles) if (!ps.Additive) EmitParticles(ps, right, up, camPos, fogK, view);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Squared exponential fog: density 0.01 at distance 100 gives exp(-1), about 0.37 of the
    /// alpha.
    /// </summary>
    private static float FogFade(float density, float dist) => density <= 0 ? 1f : MathF.Exp(-MathF.Pow(density * dist, 2f));

    private static void EmitParticles(ParticleSystem ps, Vector3 right, Vector3 up, Vector3 camPos, float fogK, Frustum view)
    {
        var list = ps.Particles;
        float stretch = ps.Stretch > 0f ? ps.Stretch * 0.5f : 0f;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            float k = Math.Clamp(p.Age / p.Life, 0f, 1f);
            float size = ps.StartSize + (ps.EndSize - ps.StartSize) * k;
            // What the quad can reach from its centre: half its size, and the stretch along its velocity.
            float reach = stretch > 0f ? size + stretch * p.Velocity.Length() : size;
            if (CullToView && !view.Contains(p.Position, reach)) { Culled++; continue; }
            var col = EColor.Lerp(ps.StartColor, ps.EndColor, k);
            col = col.WithAlpha(col.A * FogFade(fogK, Vector3.Distance(p.Position, camPos)));
            if (col.A <= 0.003f) continue;
            if (ps.Stretch > 0f && p.Velocity.LengthSquared() > 1e-4f)
            {
                var along = p.Velocity * stretch;
                var toCam = camPos - p.Position;
                var side = Vector3.Cross(p.Velocity, toCam);
                if (side.LengthSquared() < 1e-8f) side = right;
                side = Vector3.Normalize(side) * (size * 0.5f);
                Quad(p.Position, side, along + Vector3.Normalize(p.Velocity) * size * 0.5f, col);
            }
            else Quad(p.Position, right * (size * 0.5f), up * (size * 0.5f), col);
        }
    }

    private static void Quad(Vector3 c, Vector3 rx, Vector3 uy, EColor col)
    {
        // Makes room for all four vertices first, so a full batch is not flushed halfway through a
        // quad.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4f(col.R, col.G, col.B, col.A);
        var a = c - rx - uy; var b = c + rx - uy; var d = c + rx + uy; var e = c - rx + uy;
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(e.X, e.Y, e.Z);
    }
}
