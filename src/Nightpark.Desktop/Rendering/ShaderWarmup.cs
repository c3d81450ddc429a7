using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Nightpark.Desktop.Rendering;

/// <summary>
/// Draws every mesh shader variant once, a few a frame, into tiny targets before a level needs
/// them. A software GL builds a shader's machine code on its first draw with each combination of
/// render state, target format, texture kind and vertex layout, which otherwise lands in a level's
/// first frame. So each draw here copies a pass's state: the opaque and transparent lit draws
/// (with and without depth writes, plain white and mipmapped textures, the shadow map bound at
/// high quality, the lightmap for ground tiles), the vertex layouts of models, coloured models and
/// merged cells, the depth pass into a depth-only target, the sky and its panorama, and the glow
/// sprites and particles (additive and blended). The player's quality comes first, the other after.
/// GL state is put back as it was after every step.
/// </summary>
internal sealed unsafe class ShaderWarmup : IDisposable
{
    /// <summary>Work per frame; a step is never split, so a slow one still runs alone.</summary>
    public const double BudgetMs = 2.0;
    /// <summary>
    /// Frames longer than this (the first frames of a start, a busy machine) are left alone, so the
    /// steps do not make a slow frame slower; after <see cref="MaxWaits"/> of them the steps go on anyway.
    /// </summary>
    public const double QuietFrameMs = 20.0;
    public const int MaxWaits = 90;

    private const int TargetSize = 8;
    /// <summary>Not a power of two, as the shadow map, lightmaps and the panorama's height are not.</summary>
    private const int OddSize = 12;

    private readonly LitShaders _shaders;
    private readonly SkyPass _sky;
    private readonly bool _shadows;
    private readonly List<Step> _steps = new();
    private readonly int _needed;
    private readonly bool _trace = Environment.GetEnvironmentVariable("NIGHTPARK_START_TRACE") is { Length: > 0 };
    private int _frames, _waits;
    private long _lastCall;
    private double _spentMs, _longestMs;
    private int _next;
    private bool _made;
    private RenderTexture2D _target;
    private uint _depthFbo, _depthTarget, _shadowTex;
    private Texture2D _white, _mipmapped, _lightmap, _panorama, _glow;
    private Mesh _plain, _coloured, _merged, _positions;

    public ShaderWarmup(LitShaders shaders, SkyPass sky, bool shadows, bool highQuality)
    {
        _shaders = shaders; _sky = sky; _shadows = shadows;
        AddLit(highQuality);
        foreach (var tex in new[] { Tex.White, Tex.Mipmapped })
            foreach (bool depthWrite in new[] { true, false })
                foreach (var mesh in new[] { Layout.Plain, Layout.Coloured, Layout.Merged })
                    _steps.Add(new Step(Kind.Unlit, null, tex, false, false, depthWrite, mesh));
        _steps.Add(new Step(Kind.Depth, null, Tex.None, false, false, true, Layout.Plain));
        _steps.Add(new Step(Kind.Depth, null, Tex.None, false, false, true, Layout.Positions));
        _steps.Add(new Step(Kind.SkyCache, null, Tex.None, false, false, false, Layout.Plain));
        _steps.Add(new Step(Kind.Sky, null, Tex.None, false, false, false, Layout.Plain));
        _steps.Add(new Step(Kind.Glow, null, Tex.None, false, false, false, Layout.Plain));
        _needed = _steps.Count;
        // The other quality last: needed only if the player switches to it.
        AddLit(!highQuality);
    }

    /// <summary>Whether every variant has been drawn.</summary>
    public bool Done => _next >= _steps.Count;

    /// <summary>
    /// Every variant of a quality: the lit sets (each variant with the layouts, textures and depth
    /// writes its draws use) in LitShaders' own order.
    /// </summary>
    private void AddLit(bool hq)
    {
        bool shadowed = hq && _shadows;
        foreach (var (set, mapped) in _shaders.SetsOf(hq))
            foreach (var v in set)
            {
                if (mapped)
                {
                    // Ground tiles: merged, opaque, lightmapped.
                    foreach (var tex in new[] { Tex.Mipmapped, Tex.White })
                        _steps.Add(new Step(Kind.Lit, v, tex, true, shadowed, true, Layout.Merged));
                    continue;
                }
                // A plain variant samples no texture, so the texture bound makes no difference to it.
                foreach (var tex in v.Plain ? new[] { Tex.White } : new[] { Tex.Mipmapped, Tex.White })
                {
                    // Opaque: merged cells, models, baked-colour models; transparent: models without depth writes.
                    foreach (var mesh in new[] { Layout.Merged, Layout.Plain, Layout.Coloured })
                        _steps.Add(new Step(Kind.Lit, v, tex, false, shadowed, true, mesh));
                    _steps.Add(new Step(Kind.Lit, v, tex, false, shadowed, false, Layout.Plain));
                }
            }
    }

    /// <summary>
    /// Draws steps until the frame's budget is spent (at least one). When a level is about to take
    /// over (a loading screen), <paramref name="now"/> draws all the player's quality needs at once.
    /// Call between passes, outside any target.
    /// </summary>
    public void Run(bool now = false)
    {
        if (Done) return;
        long start = Stopwatch.GetTimestamp();
        // The time since the last call is the last frame's length.
        double lastFrameMs = _lastCall == 0 ? double.MaxValue : Stopwatch.GetElapsedTime(_lastCall, start).TotalMilliseconds;
        _lastCall = start;
        if (!now && lastFrameMs > QuietFrameMs && _waits < MaxWaits) { _waits++; return; }
        Rlgl.DrawRenderBatchActive();
        var saved = GlState.Save();
        if (!_made) Make();
        do
        {
            Draw(_steps[_next++]);
        } while (!Done && ((now && _next < _needed) || Stopwatch.GetElapsedTime(start).TotalMilliseconds < BudgetMs));
        Raylib.EndTextureMode();
        saved.Restore();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        _frames++; _spentMs += ms; _longestMs = Math.Max(_longestMs, ms);
        if (_trace && (Done || (now && _next == _needed)))
            Console.Error.WriteLine($"nightpark: shader warm-up {(Done ? "done" : "of this quality done")}: {_next} draws over {_frames} frames ({_waits} busy frames left alone), {_spentMs:F0} ms in all, {_longestMs:F0} ms at most in a frame");
    }

    private void Draw(in Step s)
    {
        switch (s.Kind)
        {
            case Kind.Lit: DrawLit(s); break;
            case Kind.Unlit: DrawMesh(s, _shaders.UnlitMat, s.Tex, Tex.None); break;
            case Kind.Depth: DrawDepth(s); break;
            case Kind.Sky: DrawSky(); break;
            case Kind.SkyCache: DrawSkyCache(); break;
            case Kind.Glow: DrawGlow(); break;
        }
    }

    private void DrawLit(in Step s)
    {
        var v = s.Variant!;
        if (s.Shadowed)
        {
            // As the passes do: the shadow map in its slot, named by the shader's sampler (the passes
            // set the same slot on every camera with shadows, so leaving it set changes nothing), and
            // a compared depth map in the still map's slot.
            Rlgl.ActiveTextureSlot(LitShaders.StillSlot);
            Rlgl.EnableTexture(_shadowTex);
            Rlgl.ActiveTextureSlot(LitShaders.ShadowSlot);
            Rlgl.EnableTexture(_shadowTex);
            Rlgl.ActiveTextureSlot(0);
            int slot = LitShaders.ShadowSlot;
            Raylib.SetShaderValue(v.Shader, v.Loc.ShadowMap, slot, ShaderUniformDataType.Int);
        }
        DrawMesh(s, v.Mat, s.Tex, s.Lightmapped ? Tex.Lightmap : Tex.None);
        if (s.Shadowed)
        {
            Rlgl.ActiveTextureSlot(LitShaders.StillSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(LitShaders.ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
    }

    /// <summary>One draw of a mesh material into the colour target, with the opaque or transparent pass's depth writes.</summary>
    private void DrawMesh(in Step s, RMaterial mat, Tex tex0, Tex tex1)
    {
        BeginColour();
        Rlgl.EnableDepthTest();
        if (s.DepthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        var map0 = mat.Maps[0].Texture; var col0 = mat.Maps[0].Color; var map1 = mat.Maps[1].Texture;
        mat.Maps[0].Texture = TextureOf(tex0);
        mat.Maps[0].Color = RColor.White;
        mat.Maps[1].Texture = tex1 == Tex.None ? default : TextureOf(tex1);
        Raylib.DrawMesh(MeshOf(s.Mesh), mat, Matrix4x4.Identity);
        mat.Maps[0].Texture = map0; mat.Maps[0].Color = col0; mat.Maps[1].Texture = map1;
        Rlgl.EnableDepthMask();
    }

    private void DrawDepth(in Step s)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_depthFbo);
        Rlgl.Viewport(0, 0, TargetSize, TargetSize);
        GlMatrices.Load(Matrix4x4.Identity, Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(MeshOf(s.Mesh), _shaders.DepthMat, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The clouds' panorama: no blending, no depth test, a rectangle through the draw batch.</summary>
    private void DrawSkyCache()
    {
        BeginColour();
        GlMatrices.LoadScreen(TargetSize, TargetSize);
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_sky.CacheShader);
        Raylib.DrawRectangle(0, 0, TargetSize, TargetSize, RColor.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The sky box: depth test at the far plane without depth writes, both faces, the panorama bound.</summary>
    private void DrawSky()
    {
        BeginColour();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var mat = _sky.Material;
        var map0 = mat.Maps[0].Texture;
        mat.Maps[0].Texture = _panorama;
        Raylib.DrawMesh(_plain, mat, Matrix4x4.Identity);
        mat.Maps[0].Texture = map0;
        Rlgl.EnableDepthMask();
    }

    /// <summary>Glow sprites and particles: camera-facing quads through the draw batch, additive then blended, depth tested, not written.</summary>
    private void DrawGlow()
    {
        BeginColour();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (bool additive in new[] { true, false })
        {
            if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
            Rlgl.SetTexture(_glow.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4f(1, 1, 1, 0.5f);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, -1, 0.5f);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, -1, 0.5f);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, 1, 0.5f);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, 1, 0.5f);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            if (additive) Raylib.EndBlendMode();
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
    }

    /// <summary>The colour target (the formats of the window's and the sky's targets), cleared, with clip-space matrices.</summary>
    private void BeginColour()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_target);
        Rlgl.ClearScreenBuffers();
        GlMatrices.Load(Matrix4x4.Identity, Matrix4x4.Identity);
        Rlgl.EnableColorBlend();
        Rlgl.DisableBackfaceCulling();
    }

    private Texture2D TextureOf(Tex t) => t switch
    {
        Tex.Mipmapped => _mipmapped,
        Tex.Lightmap => _lightmap,
        _ => _white,
    };

    private Mesh MeshOf(Layout l) => l switch
    {
        Layout.Coloured => _coloured,
        Layout.Merged => _merged,
        Layout.Positions => _positions,
        _ => _plain,
    };

    /// <summary>Targets, textures and meshes made as the real ones are (see each), tiny.</summary>
    private void Make()
    {
        _made = true;
        // As the window's target and the sky's panorama: a colour texture and a depth buffer.
        _target = Raylib.LoadRenderTexture(TargetSize, TargetSize);
        // As a shadow map (ShadowMap.Create): depth only, into a depth texture.
        _depthFbo = Rlgl.LoadFramebuffer();
        _depthTarget = Rlgl.LoadTextureDepth(TargetSize, TargetSize, false);
        Rlgl.EnableFramebuffer(_depthFbo);
        Rlgl.FramebufferAttach(_depthFbo, _depthTarget, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        // The shadow map as the lit passes sample it: compared, linear.
        _shadowTex = Rlgl.LoadTextureDepth(OddSize, OddSize, false);
        ShadowMap.Compare(_shadowTex);
        // As TextureLibrary's white and glow (bilinear, clamped, one level) and its recipes (mipmapped, repeating).
        _white = Upload(4, 4, 1, TextureFilter.Bilinear, TextureWrap.Clamp);
        _glow = Upload(64, 64, 1, TextureFilter.Bilinear, TextureWrap.Clamp);
        _mipmapped = Upload(TargetSize, TargetSize, 4, TextureLibrary.MipFilter, TextureWrap.Repeat);
        // As a ground tile's lightmap (bilinear, clamped) and the sky's panorama (repeating across, clamped up).
        _lightmap = Upload(OddSize, OddSize, 1, TextureFilter.Bilinear, TextureWrap.Clamp);
        _panorama = Upload(16, OddSize, 1, TextureFilter.Bilinear, TextureWrap.Clamp);
        Rlgl.EnableTexture(_panorama.Id);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, Gl.Repeat);
        Rlgl.DisableTexture();
        // The vertex layouts: models (GpuModels), baked-colour models, merged cells and ground tiles
        // (StaticBatches), and the position-only shadow casters of the cells.
        _plain = Triangle(colours: false, uv2: false, full: true);
        _coloured = Triangle(colours: true, uv2: false, full: true);
        _merged = Triangle(colours: true, uv2: true, full: true);
        _positions = Triangle(colours: false, uv2: false, full: false);
    }

    private static Texture2D Upload(int w, int h, int levels, TextureFilter filter, TextureWrap wrap)
    {
        int bytes = 0;
        for (int l = 0, lw = w, lh = h; l < levels; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) bytes += lw * lh * 4;
        var px = new byte[bytes];
        Array.Fill(px, (byte)255);
        Texture2D t;
        fixed (byte* p = px)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(t, filter);
        Raylib.SetTextureWrap(t, wrap);
        return t;
    }

    /// <summary>One triangle over the whole target in clip space, with the arrays the real meshes carry.</summary>
    private static Mesh Triangle(bool colours, bool uv2, bool full)
    {
        var m = new Mesh(3, 1);
        m.AllocVertices(); m.AllocIndices();
        var v = m.VerticesAs<Vector3>(); var idx = m.IndicesAs<ushort>();
        v[0] = new Vector3(-1, -1, 0.5f); v[1] = new Vector3(3, -1, 0.5f); v[2] = new Vector3(-1, 3, 0.5f);
        idx[0] = 0; idx[1] = 1; idx[2] = 2;
        if (full)
        {
            m.AllocNormals(); m.AllocTexCoords();
            var n = m.NormalsAs<Vector3>(); var t = m.TexCoordsAs<Vector2>();
            for (int i = 0; i < 3; i++) { n[i] = Vector3.UnitZ; t[i] = new Vector2(v[i].X, v[i].Y) * 0.5f; }
        }
        if (uv2) { m.AllocTexCoords2(); var t2 = m.TexCoords2As<Vector2>(); for (int i = 0; i < 3; i++) t2[i] = Vector2.Zero; }
        if (colours)
        {
            m.AllocColors(); m.AllocTangents();
            var c = m.ColorsAs<uint>(); var e = m.TangentsAs<Vector4>();
            for (int i = 0; i < 3; i++) { c[i] = 0xFFFFFFFF; e[i] = Vector4.Zero; }
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        if (!_made) return;
        _made = false;
        Raylib.UnloadRenderTexture(_target);
        Rlgl.UnloadFramebuffer(_depthFbo);
        Rlgl.UnloadTexture(_depthTarget);
        Rlgl.UnloadTexture(_shadowTex);
        foreach (var t in new[] { _white, _glow, _mipmapped, _lightmap, _panorama }) Raylib.UnloadTexture(t);
        foreach (var m in new[] { _plain, _coloured, _merged, _positions }) Raylib.UnloadMesh(m);
    }

    private enum Kind { Lit, Unlit, Depth, Sky, SkyCache, Glow }
    private enum Tex { None, White, Mipmapped, Lightmap }
    private enum Layout { Plain, Coloured, Merged, Positions }

    private readonly record struct Step(Kind Kind, LitVariant? Variant, Tex Tex, bool Lightmapped, bool Shadowed, bool DepthWrite, Layout Mesh);

    /// <summary>The GL switches the steps change, read back and put back (rlgl keeps no copy to restore from).</summary>
    private readonly struct GlState
    {
        private const int DepthTest = 0x0B71, Blend = 0x0BE2, CullFace = 0x0B44, DepthWriteMask = 0x0B72;
        private static readonly delegate* unmanaged<int, byte> _isEnabled = (delegate* unmanaged<int, byte>)Gl.Load("glIsEnabled");
        private static readonly delegate* unmanaged<int, byte*, void> _getBooleanv = (delegate* unmanaged<int, byte*, void>)Gl.Load("glGetBooleanv");

        private readonly bool _known, _depthTest, _blend, _cull, _depthWrite;

        private GlState(bool depthTest, bool blend, bool cull, bool depthWrite)
        {
            _known = true; _depthTest = depthTest; _blend = blend; _cull = cull; _depthWrite = depthWrite;
        }

        public static GlState Save()
        {
            if (_isEnabled == null || _getBooleanv == null) return default;
            byte mask = 1;
            _getBooleanv(DepthWriteMask, &mask);
            return new GlState(_isEnabled(DepthTest) != 0, _isEnabled(Blend) != 0, _isEnabled(CullFace) != 0, mask != 0);
        }

        /// <summary>As saved; unknown (no GL entry points) falls back to rlgl's start-up state, as the passes assume.</summary>
        public void Restore()
        {
            Rlgl.DrawRenderBatchActive();
            if (!_known || !_depthTest) Rlgl.DisableDepthTest(); else Rlgl.EnableDepthTest();
            if (!_known || _blend) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
            if (!_known || _cull) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
            if (!_known || _depthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
            Rlgl.ActiveTextureSlot(0);
        }
    }
}
