using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;
using Raylib_cs;

namespace Nightpark.Desktop.Rendering;

/// <summary>
/// The lights of one camera's view in shader slots (slot 0 the shadow-casting directional light,
/// then the nearest), which of them reach each draw, and their upload to a shader.
/// </summary>
internal sealed class LightPicker
{
    private readonly Vector4[] _pos = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] _dir = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] _col = new Vector4[ShaderSources.MaxLights];
    private readonly float[] _score = new float[ShaderSources.MaxLights];
    private readonly bool[] _baked = new bool[ShaderSources.MaxLights];
    private readonly List<(Light Light, float Score)> _pick = new();
    private readonly Vector4[] _pxPos = new Vector4[ShaderSources.PixelLights], _pxDir = new Vector4[ShaderSources.PixelLights], _pxCol = new Vector4[ShaderSources.PixelLights];
    private readonly Vector4[] _vxPos = new Vector4[ShaderSources.VertexLights], _vxDir = new Vector4[ShaderSources.VertexLights], _vxCol = new Vector4[ShaderSources.VertexLights];
    private int _uploadedLights = -1, _uploadedShader;

    /// <summary>Slots in use (slot 0 always).</summary>
    public int Count { get; private set; }

    /// <summary>Most per-pixel lights a small object takes; the rest of its lights go per vertex.</summary>
    public int SmallPixelMax { get; set; }

    /// <summary>Per-pixel slots of the shaders in use.</summary>
    public int PixelSlots { get; set; }

    /// <summary>
    /// Fills the slots for a camera: the strongest shadow-casting directional light first, then the
    /// nearest of the lights lit per pixel (up to <paramref name="max"/> in all), then the nearest
    /// baked lamps, which reach moving objects per vertex only.
    /// </summary>
    public Light? Pick(List<Light> lights, StaticLamps lamps, Vector3 camPos, int max)
    {
        _uploadedLights = -1;
        Light? sun = null;
        float best = 0f;
        foreach (var l in lights)
            if (l.Enabled && l.Kind == LightKind.Directional && l.CastsShadows && l.Intensity > best) { sun = l; best = l.Intensity; }
        _pick.Clear();
        foreach (var l in lights)
        {
            if (!l.Enabled || l.Intensity <= 0f || l == sun) continue;
            float score = l.Kind == LightKind.Directional ? -1e9f : Vector3.Distance(l.Transform.Position, camPos) - l.Range * 1.5f;
            _pick.Add((l, score));
        }
        _pick.Sort(static (a, b) => a.Score.CompareTo(b.Score));
        int count = 0;
        if (sun != null) Set(count++, sun, false);
        else
        {
            // Slot 0 is the shadow slot; keep it harmless when no light casts shadows.
            _pos[0] = Vector4.Zero; _dir[0] = new Vector4(0, -1, 0, 0); _col[0] = Vector4.Zero; _baked[0] = false;
            count = 1;
        }
        foreach (var (l, _) in _pick)
        {
            if (count >= max) break;
            if (!lamps.IsBaked(l)) Set(count++, l, false);
        }
        foreach (var (l, _) in _pick)
        {
            if (count >= ShaderSources.MaxLights) break;
            if (lamps.IsBaked(l)) Set(count++, l, true);
        }
        Count = count;
        return sun;
    }

    private void Set(int i, Light l, bool baked)
    {
        _baked[i] = baked;
        var t = l.Transform;
        float kind = l.Kind switch { LightKind.Directional => 0f, LightKind.Point => 1f, _ => 2f };
        var p = t.Position;
        var d = Vector3.Normalize(t.Forward);
        _pos[i] = new Vector4(p, kind);
        _dir[i] = new Vector4(d, MathF.Cos(l.SpotAngle * 0.5f * MathUtil.Deg2Rad));
        _col[i] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, Math.Max(0.01f, l.Range));
    }

    /// <summary>
    /// The lights that can reach a sphere (directional always; point within range; spot within range
    /// and cone), as a per-pixel mask in the low 16 bits (slot 0 always, then the strongest) and a
    /// per-vertex mask in the high 16 bits: baked lamps (none for scenery that has them baked in)
    /// and, for small objects, the lights past their per-pixel share.
    /// </summary>
    public int Mask(Vector3 c, float r, bool bakedIn)
    {
        int count = Count;
        int pixel = 1, vertex = 0;
        for (int i = 1; i < count; i++)
        {
            _score[i] = -1f;
            if (bakedIn && _baked[i]) continue;
            var p = _pos[i];
            var col = _col[i];
            float strength = col.X + col.Y + col.Z;
            if (p.W < 0.5f) { _score[i] = 1e6f + strength; continue; }
            var v = c - new Vector3(p.X, p.Y, p.Z);
            float dist = v.Length(), reach = col.W + r;
            if (dist >= reach) continue;
            if (p.W > 1.5f && dist > r)
            {
                var d = _dir[i];
                float along = Vector3.Dot(v, new Vector3(d.X, d.Y, d.Z));
                if (along < -r) continue;
                float cos = d.W, sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                float side = MathF.Sqrt(MathF.Max(0f, dist * dist - along * along));
                if (cos * side - along * sin > r) continue;
            }
            float q = MathF.Max(0f, dist - r) / col.W;
            float k = 1f - q * q;
            _score[i] = strength * k * k + 1e-4f;
        }
        bool small = r < ShaderSources.SmallObjectRadius;
        int pixelLeft = (small ? SmallPixelMax : PixelSlots) - 1, vertexLeft = ShaderSources.VertexLights;
        while (pixelLeft + vertexLeft > 0)
        {
            int best = -1;
            for (int i = 1; i < count; i++) if (_score[i] > 0f && (best < 0 || _score[i] > _score[best])) best = i;
            if (best < 0) break;
            _score[best] = -1f;
            if (_baked[best]) { if (vertexLeft > 0) { vertex |= 1 << best; vertexLeft--; } }
            else if (pixelLeft > 0) { pixel |= 1 << best; pixelLeft--; }
            else if (small && vertexLeft > 0) { vertex |= 1 << best; vertexLeft--; }
        }
        return pixel | vertex << 16;
    }

    /// <summary>
    /// A local light as the shaders read it: the falloff's 1 / range squared in w of the colour, and
    /// the cone's smoothstep from cos(half angle) to 35% of the way to 1 as a scale (w of the
    /// direction) and an offset (w of the position) of the cosine. A point light's cone is always open.
    /// </summary>
    internal static void Pack(ref Vector4 pos, ref Vector4 dir, ref Vector4 col)
    {
        bool point = pos.W < 1.5f;
        float cos = dir.W, scale = point ? 0f : 1f / MathF.Max(0.35f * (1f - cos), 1e-4f);
        dir.W = scale;
        pos.W = point ? 1f : -cos * scale;
        col.W = 1f / (col.W * col.W);
    }

    /// <summary>
    /// Uploads the lights of a draw's mask unless the shader already holds them: all
    /// <paramref name="slots"/> per-pixel slots and all per-vertex slots, the unused ones black.
    /// </summary>
    public void Upload(Shader s, in ShaderLocs loc, int mask, int slots)
    {
        if (mask == _uploadedLights && s.Id == _uploadedShader) return;
        _uploadedLights = mask; _uploadedShader = (int)s.Id;
        int np = 0, nv = 0;
        for (int i = 0; i < ShaderSources.MaxLights; i++)
        {
            bool pixel = (mask & (1 << i)) != 0 && np < PixelSlots, vertex = !pixel && (mask & (1 << (i + 16))) != 0 && nv < _vxPos.Length;
            if (!pixel && !vertex) continue;
            var p = _pos[i]; var d = _dir[i]; var c = _col[i];
            if (i > 0 && p.W < 0.5f)
            {
                // A directional light past slot 0 goes in as a far point light: the shaders treat every other slot as local.
                p = new Vector4(-new Vector3(d.X, d.Y, d.Z) * 1e5f, 1f); c.W = 1e7f;
            }
            if (i > 0) Pack(ref p, ref d, ref c);
            if (pixel) { _pxPos[np] = p; _pxDir[np] = d; _pxCol[np] = c; np++; }
            else { _vxPos[nv] = p; _vxDir[nv] = d; _vxCol[nv] = c; nv++; }
        }
        slots = Math.Min(slots, _pxPos.Length);
        for (int i = np; i < slots; i++) _pxPos[i] = _pxDir[i] = _pxCol[i] = Vector4.Zero;
        for (int i = nv; i < _vxPos.Length; i++) _vxPos[i] = _vxDir[i] = _vxCol[i] = Vector4.Zero;
        Raylib.SetShaderValueV(s, loc.LightPos, _pxPos, ShaderUniformDataType.Vec4, slots);
        Raylib.SetShaderValueV(s, loc.LightDir, _pxDir, ShaderUniformDataType.Vec4, slots);
        Raylib.SetShaderValueV(s, loc.LightColor, _pxCol, ShaderUniformDataType.Vec4, slots);
        Raylib.SetShaderValueV(s, loc.VLightPos, _vxPos, ShaderUniformDataType.Vec4, _vxPos.Length);
        Raylib.SetShaderValueV(s, loc.VLightDir, _vxDir, ShaderUniformDataType.Vec4, _vxPos.Length);
        Raylib.SetShaderValueV(s, loc.VLightColor, _vxCol, ShaderUniformDataType.Vec4, _vxPos.Length);
    }
}
