using System.Numerics;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;
using Raylib_cs;
using EColor = Nightpark.Engine.Core.Color;
using EMaterial = Nightpark.Engine.Rendering.Material;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Nightpark.Desktop.Rendering;

/// <summary>
/// Draws the engine's scene with Raylib into a 960-pixel-wide render target: per camera a
/// procedural sky, a shadow map from the main light, lit meshes, transparent overlays, glow sprites
/// and particles; then the overlay (UI) and the scaled blit to the window.
/// </summary>
public sealed unsafe class DesktopRenderer : IRenderBackend, IDisposable
{
    private const int ShadowSize = 768;
    private const float MinShadowCaster = 0.45f;

    private readonly WindowSurface _window;
    private GameHost? _host;
    private GpuModels? _models;
    private TextureLibrary? _textures;
    private Shader _litHq, _litLow, _unlit, _depth, _sky;
    private RMaterial _matLitHq, _matLitLow, _matUnlit, _matDepth, _matSky;
    private ShaderLocs _locHq, _locLow, _locUnlit;
    // Lit shaders by per-pixel light slots, fewest first: each draw takes the smallest that fits its lights.
    private LitVariant[] _hqVariants = Array.Empty<LitVariant>(), _lowVariants = Array.Empty<LitVariant>();
    private LitVariant[] _variants = Array.Empty<LitVariant>();
    private SkyLocs _locSky;
    private bool _shadowOk;
    // Per camera: a shadow map kept while its light view and casters stay the same.
    private readonly Dictionary<Camera, ShadowMap> _shadowMaps = new();
    private readonly List<(Mesh Mesh, Matrix4x4 World)> _casters = new();
    private readonly List<Camera> _staleMaps = new();
    private readonly GpuModel _skyBox = new();
    private readonly StaticBatches _static = new();
    private readonly Func<GpuPart, MeshRenderer, GpuModel, EMaterial> _resolve;
    private bool _ready;

    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<Light> _lights = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<(Light Light, float Score)> _lightPick = new();
    private readonly List<TransparentItem> _transparent = new();
    private readonly List<OpaqueItem> _opaque = new();
    private readonly List<OpaqueItem> _overlays = new();
    private readonly Vector4[] _lightPos = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] _lightDir = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] _lightCol = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] _planes = new Vector4[6];
    private readonly Vector4[] _pxPos = new Vector4[ShaderSources.PixelLights], _pxDir = new Vector4[ShaderSources.PixelLights], _pxCol = new Vector4[ShaderSources.PixelLights];
    private readonly Vector4[] _vxPos = new Vector4[ShaderSources.VertexLights], _vxDir = new Vector4[ShaderSources.VertexLights], _vxCol = new Vector4[ShaderSources.VertexLights];
    private readonly float[] _lightScore = new float[ShaderSources.MaxLights];
    private int _pixelMax, _pixelSlots, _uploadedLights, _uploadedShader;
    private EMaterial? _lastLit, _lastUnlit;
    private int _lastLitVersion, _lastUnlitVersion;
    private uint _lastLitShader;
    private readonly EMaterial _fallback = new("fallback") { Color = new EColor(0.7f, 0.7f, 0.7f) };

    public DesktopRenderer(WindowSurface window)
    {
        _window = window;
        _resolve = (part, mr, model) => Resolve(part, mr, model);
    }

    /// <summary>Draws the UI after the cameras, before the blit. No-op until the UI plugs in.</summary>
    public IOverlayDrawer Overlay { get; set; } = NoOverlay.Instance;

    /// <summary>When set, the next frame's picture (with overlay) is saved there as PNG, then cleared.</summary>
    public string? CapturePath { get; set; }

    /// <summary>Draw calls of the last frame (all passes), for the benchmark.</summary>
    public int DrawCalls { get; private set; }

    public WindowSurface Window => _window;

    public void Attach(GameHost host)
    {
        _host = host;
        _static.Clear();
        _models?.Dispose(); _textures?.Dispose();
        _models = new GpuModels(host.Resources);
        _textures = new TextureLibrary(host.Resources);
        if (!_ready) Init();
    }

    private void Init()
    {
        _litHq = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment(true));
        _litLow = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment(false));
        _unlit = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.UnlitFragment);
        _depth = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        _sky = Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        _locHq = new ShaderLocs(_litHq); _locLow = new ShaderLocs(_litLow); _locUnlit = new ShaderLocs(_unlit);
        _locSky = new SkyLocs(_sky);
        _matLitHq = Make(_litHq); _matLitLow = Make(_litLow); _matUnlit = Make(_unlit); _matDepth = Make(_depth); _matSky = Make(_sky);
        _hqVariants = new[] { Variant(true, 2), Variant(true, 4), Variant(true, 7), new LitVariant(_litHq, _matLitHq, _locHq, ShaderSources.PixelLights) };
        _lowVariants = new[] { Variant(false, 2), new LitVariant(_litLow, _matLitLow, _locLow, ShaderSources.LowPixelLights) };

        var probe = ShadowMap.Create();
        _shadowOk = probe != null;
        if (probe == null) Console.Error.WriteLine("nightpark: shadow map unavailable; shadows off");
        else probe.Dispose();
        _ready = true;

        static LitVariant Variant(bool hq, int slots)
        {
            var s = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment(hq, slots));
            return new LitVariant(s, Make(s), new ShaderLocs(s), slots);
        }

        static RMaterial Make(Shader s)
        {
            var m = Raylib.LoadMaterialDefault();
            m.Shader = s;
            return m;
        }
    }

    // ------------------------------------------------------------------ frame

    public void BeginFrame(Scene scene)
    {
        if (_host == null) throw new InvalidOperationException("Attach the renderer to a host first.");
        DrawCalls = 0;
        _window.EnsureTarget();
        Raylib.BeginTextureMode(_window.Target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 255));

        _meshes.Clear(); _sprites.Clear(); _particles.Clear(); _lights.Clear(); _cameras.Clear();
        scene.FindComponents(_meshes); scene.FindComponents(_sprites); scene.FindComponents(_particles);
        scene.FindComponents(_lights); scene.FindComponents(_cameras);
        _static.Update(scene, _meshes, _models!, _resolve, MinShadowCaster);
        // Aspect first: the before-cull hooks read the default projection.
        // Shadow maps of cameras that are gone.
        _staleMaps.Clear();
        foreach (var cam in _shadowMaps.Keys) if (!_cameras.Contains(cam)) _staleMaps.Add(cam);
        foreach (var cam in _staleMaps) { _shadowMaps[cam].Dispose(); _shadowMaps.Remove(cam); }
        foreach (var cam in _cameras)
        {
            var v = cam.Viewport;
            float w = Math.Max(1f, v.Width * _window.Width), h = Math.Max(1f, v.Height * _window.Height);
            cam.Aspect = w / h;
        }
    }

    public void RenderCamera(Scene scene, Camera camera)
    {
        var host = _host!;
        var quality = host.Quality;
        int W = _window.Width, H = _window.Height;
        var vr = camera.Viewport;
        int vx = (int)MathF.Round(vr.X * W), vy = (int)MathF.Round(vr.Y * H);
        int vw = Math.Max(1, (int)MathF.Round(vr.Width * W)), vh = Math.Max(1, (int)MathF.Round(vr.Height * H));

        Rlgl.DrawRenderBatchActive();
        var view = camera.WorldToCameraMatrix;
        var proj = camera.ProjectionMatrix;
        Matrix4x4.Invert(view, out var camToWorld);
        var camPos = camToWorld.Translation;
        var camFwd = Vector3.Normalize(new Vector3(camToWorld.M31, camToWorld.M32, camToWorld.M33));

        // Lights for this camera: the shadow light first, then the strongest near ones.
        bool hq = quality.Level >= 1;
        int maxLights = Math.Min(ShaderSources.MaxLights, QualitySettings.PresetMaxLights(quality.Level));
        Light? sun = PickLights(camPos, maxLights, out int lightCount);
        // Per pixel: the shadow slot and the lights reaching each draw; small objects take only the
        // strongest few per pixel and the next per vertex.
        _pixelMax = hq ? ShaderSources.SmallObjectPixelLights : 3;
        _pixelSlots = hq ? ShaderSources.PixelLights : ShaderSources.LowPixelLights;
        _uploadedLights = -1;
        float shadowDist = hq ? quality.ShadowDistance : 0f;
        bool shadows = shadowDist > 0f && sun != null && sun.CastsShadows && _shadowOk;
        Matrix4x4 lightVP = default;
        ShadowMap? map = null;
        if (shadows)
        {
            if (!_shadowMaps.TryGetValue(camera, out map))
            {
                map = ShadowMap.Create();
                if (map != null) _shadowMaps[camera] = map;
            }
            shadows = map != null;
        }
        if (shadows) lightVP = ShadowPass(map!, sun!, camPos, camFwd, shadowDist);

        // Camera target, viewport and clear.
        Rlgl.EnableFramebuffer(_window.Target.Id);
        Rlgl.Viewport(vx, vy, vw, vh);
        if (!camera.ClearDepthOnly)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vx, vy, vw, vh);
            var bg = camera.Background;
            Rlgl.ClearColor(bg.R8, bg.G8, bg.B8, 255);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
        }
        LoadMatrices(proj, view);
        ExtractPlanes(view * proj);

        var render = scene.Render;
        var fog = new Vector4(render.Fog ? 1f : 0f, render.FogDensity, 0, 0);
        var fogCol = ToVec3(render.FogColor);

        // Per-camera uniforms of the lit shaders.
        _variants = hq ? _hqVariants : _lowVariants;
        foreach (var v in _variants) SetCameraUniforms(v.Shader, v.Loc, camPos, render, fog, fogCol, lightCount, shadows, lightVP);
        SetCameraUniforms(_unlit, _locUnlit, camPos, render, fog, fogCol, 0, false, default);
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(4);
            Rlgl.EnableTexture(map!.Tex);
            int slot = 4;
            foreach (var v in _variants) Raylib.SetShaderValue(v.Shader, v.Loc.ShadowMap, slot, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(0);
        }

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(quality.InvertCulling ? 0 : 1);

        _transparent.Clear();
        _lastLit = _lastUnlit = null;
        _opaque.Clear(); _overlays.Clear();
        foreach (var cell in _static.Cells)
        {
            if (cell.Batches.Count == 0 || !InFrustum(cell.Center, cell.Radius)) continue;
            int cellMask = LightMask(cell.Center, cell.Radius, lightCount);
            float cellDist2 = Vector3.DistanceSquared(cell.Center, camPos);
            foreach (var (mesh, m) in cell.Batches) _opaque.Add(new OpaqueItem(mesh, m, Matrix4x4.Identity, cellDist2, cellMask, default, false));
        }
        foreach (var mr in _meshes)
        {
            if (!mr.Enabled || _static.IsBatched(mr)) continue;
            var model = _models!.Get(mr.Mesh);
            var world = ObjectMatrix(mr);
            var c = Vector3.Transform(model.Center, world);
            float r = model.Radius * MaxScale(world);
            if (!InFrustum(c, r)) continue;
            float dist2 = Vector3.DistanceSquared(c, camPos);
            if (mr.Mesh == "plane" && r > TileSize && mr.Materials.Count == 1 && !IsTransparent(mr.Materials[0]))
            {
                // Big ground planes are drawn in tiles, each lit only by the lights that reach it.
                AddTiledPlane(model.Parts[0].Mesh, mr.Materials[0], world, lightCount);
                continue;
            }
            int mask = LightMask(c, r, lightCount);
            // First pass: every part with its own material.
            foreach (var part in model.Parts)
            {
                var m = Resolve(part, mr, model);
                if (IsTransparent(m)) _transparent.Add(new TransparentItem(part.Mesh, m, world, dist2, mask));
                else _opaque.Add(new OpaqueItem(part.Mesh, m, world, dist2, mask, default, false));
            }
            // Extra materials draw the whole object again on top (impact blink and the like).
            for (int i = 1; i < mr.Materials.Count; i++)
            {
                var m = mr.Materials[i];
                foreach (var part in model.Parts)
                {
                    if (IsTransparent(m)) _transparent.Add(new TransparentItem(part.Mesh, m, world, dist2 - 0.01f, mask));
                    else _overlays.Add(new OpaqueItem(part.Mesh, m, world, dist2, mask, default, false));
                }
            }
        }
        // Near to far, ground last: hidden pixels fail the depth test before they are shaded.
        _opaque.Sort(static (a, b) => a.Dist2.CompareTo(b.Dist2));
        foreach (var o in _opaque) DrawOpaque(o);
        foreach (var o in _overlays) DrawOpaque(o);

        // The sky goes behind everything at the far plane, so it is shaded only where nothing else is.
        if (render.Skybox is { } sky) DrawSky(sky, camPos, camera, fog, fogCol, (float)host.Time.TimeSinceStart);

        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.Dist2.CompareTo(a.Dist2));
            Rlgl.DisableDepthMask();
            foreach (var t in _transparent)
            {
                var v = PickVariant(t.Material, t.Mask);
                DrawPart(t.Mesh, t.Material, t.World, v.Mat, v.Loc);
            }
            Rlgl.EnableDepthMask();
        }

        if (shadows)
        {
            Rlgl.ActiveTextureSlot(4);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }

        DrawBillboards(camToWorld, camPos, render);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, W, H);
        LoadScreenMatrices(W, H);

        if (vr != ViewRect.Full)
        {
            // Inset views get a frame so they read as a separate screen.
            var rect = new Rectangle(vx - 2, H - (vy + vh) - 2, vw + 4, vh + 4);
            Raylib.DrawRectangleLinesEx(rect, 3, new RColor(12, 14, 20, 255));
            Raylib.DrawRectangleLinesEx(new Rectangle(rect.X + 1, rect.Y + 1, rect.Width - 2, rect.Height - 2), 1, new RColor(200, 210, 230, 200));
            Rlgl.DrawRenderBatchActive();
        }
    }

    public void EndFrame(Scene scene)
    {
        Rlgl.DrawRenderBatchActive();
        Overlay.Draw(scene, _window.Width, _window.Height);
        Raylib.EndTextureMode();
        if (CapturePath != null)
        {
            var img = Raylib.LoadImageFromTexture(_window.Target.Texture);
            Raylib.ImageFlipVertical(ref img);
            var dir = Path.GetDirectoryName(Path.GetFullPath(CapturePath));
            if (dir != null) Directory.CreateDirectory(dir);
            Raylib.ExportImage(img, CapturePath);
            Raylib.UnloadImage(img);
            CapturePath = null;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        _window.Blit();
        Raylib.EndDrawing();
    }

    // ------------------------------------------------------------------ lights and shadows

    private Light? PickLights(Vector3 camPos, int max, out int count)
    {
        Light? sun = null;
        float best = 0f;
        foreach (var l in _lights)
            if (l.Enabled && l.Kind == LightKind.Directional && l.CastsShadows && l.Intensity > best) { sun = l; best = l.Intensity; }
        _lightPick.Clear();
        foreach (var l in _lights)
        {
            if (!l.Enabled || l.Intensity <= 0f || l == sun) continue;
            float score = l.Kind == LightKind.Directional ? -1e9f : Vector3.Distance(l.Transform.Position, camPos) - l.Range * 1.5f;
            _lightPick.Add((l, score));
        }
        _lightPick.Sort(static (a, b) => a.Score.CompareTo(b.Score));
        count = 0;
        if (sun != null) SetLight(count++, sun);
        else
        {
            // Slot 0 is the shadow slot; keep it harmless when no light casts shadows.
            _lightPos[0] = Vector4.Zero; _lightDir[0] = new Vector4(0, -1, 0, 0); _lightCol[0] = Vector4.Zero;
            count = 1;
        }
        foreach (var (l, _) in _lightPick)
        {
            if (count >= max) break;
            SetLight(count++, l);
        }
        return sun;
    }

    internal const float TileSize = 12f;

    private void AddTiledPlane(Mesh unit, EMaterial m, Matrix4x4 world, int lightCount)
    {
        float sx = new Vector3(world.M11, world.M12, world.M13).Length(), sz = new Vector3(world.M31, world.M32, world.M33).Length();
        int nx = Math.Clamp((int)MathF.Ceiling(sx / TileSize), 1, 16), nz = Math.Clamp((int)MathF.Ceiling(sz / TileSize), 1, 16);
        float tileR = new Vector2(sx / nx, sz / nz).Length() * 0.5f;
        for (int ix = 0; ix < nx; ix++)
            for (int iz = 0; iz < nz; iz++)
            {
                // Unit plane spans -0.5..0.5; each tile is a 1/n slice of it, texture carried on across tiles.
                var local = Matrix4x4.CreateScale(1f / nx, 1f, 1f / nz) * Matrix4x4.CreateTranslation((ix + 0.5f) / nx - 0.5f, 0, (iz + 0.5f) / nz - 0.5f);
                var tw = local * world;
                var centre = tw.Translation;
                if (!InFrustum(centre, tileR)) continue;
                var tiling = new Vector2(m.Tiling.X / nx, m.Tiling.Y / nz);
                var offset = m.MainTextureOffset + new Vector2(m.Tiling.X * ix / nx, m.Tiling.Y * iz / nz);
                _opaque.Add(new OpaqueItem(unit, m, tw, 1e7f + centre.LengthSquared(), LightMask(centre, tileR, lightCount), new Vector4(tiling, offset.X, offset.Y), true));
            }
    }

    /// <summary>The smallest lit shader that holds a draw's per-pixel lights, with the lights uploaded (lit materials only).</summary>
    private LitVariant PickVariant(EMaterial m, int mask)
    {
        var v = _variants[^1];
        if (m.Shader != ShaderKind.Lit) return v;
        int np = Math.Min(System.Numerics.BitOperations.PopCount((uint)(mask & 0xFFFF)), _pixelSlots);
        foreach (var c in _variants) if (c.Slots >= np) { v = c; break; }
        ApplyLights(v.Shader, v.Loc, mask);
        return v;
    }

    private void DrawOpaque(in OpaqueItem o)
    {
        var v = PickVariant(o.Material, o.Mask);
        var litMat = v.Mat; var loc = v.Loc;
        if (o.HasUv)
        {
            _lastLit = null;
            DrawPart(o.Mesh, o.Material, o.World, litMat, loc, o.Uv);
        }
        else DrawPart(o.Mesh, o.Material, o.World, litMat, loc);
    }

    /// <summary>
    /// The lights that can reach a sphere (directional always; point within range; spot within range
    /// and cone), as a per-pixel mask in the low 16 bits (slot 0 always, then the strongest) and a
    /// per-vertex mask of the next strongest in the high 16 bits.
    /// </summary>
    private int LightMask(Vector3 c, float r, int count)
    {
        int pixel = 1, vertex = 0;
        for (int i = 1; i < count; i++)
        {
            _lightScore[i] = -1f;
            var p = _lightPos[i];
            var col = _lightCol[i];
            float strength = col.X + col.Y + col.Z;
            if (p.W < 0.5f) { _lightScore[i] = 1e6f + strength; continue; }
            var v = c - new Vector3(p.X, p.Y, p.Z);
            float dist = v.Length(), reach = col.W + r;
            if (dist >= reach) continue;
            if (p.W > 1.5f && dist > r)
            {
                var d = _lightDir[i];
                float along = Vector3.Dot(v, new Vector3(d.X, d.Y, d.Z));
                if (along < -r) continue;
                float cos = d.W, sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                float side = MathF.Sqrt(MathF.Max(0f, dist * dist - along * along));
                if (cos * side - along * sin > r) continue;
            }
            float q = MathF.Max(0f, dist - r) / col.W;
            float k = 1f - q * q;
            _lightScore[i] = strength * k * k + 1e-4f;
        }
        bool small = r < ShaderSources.SmallObjectRadius;
        int pixelLeft = (small ? _pixelMax : _pixelSlots) - 1, vertexLeft = small ? ShaderSources.VertexLights : 0;
        while (pixelLeft + vertexLeft > 0)
        {
            int best = -1;
            for (int i = 1; i < count; i++) if (_lightScore[i] > 0f && (best < 0 || _lightScore[i] > _lightScore[best])) best = i;
            if (best < 0) break;
            _lightScore[best] = -1f;
            if (pixelLeft > 0) { pixel |= 1 << best; pixelLeft--; }
            else { vertex |= 1 << best; vertexLeft--; }
        }
        return pixel | vertex << 16;
    }

    /// <summary>Uploads the lights of a draw's mask unless the shader already holds them.</summary>
    private void ApplyLights(Shader s, in ShaderLocs loc, int mask)
    {
        if (mask == _uploadedLights && s.Id == _uploadedShader) return;
        _uploadedLights = mask; _uploadedShader = (int)s.Id;
        int np = 0, nv = 0;
        for (int i = 0; i < ShaderSources.MaxLights; i++)
        {
            bool pixel = (mask & (1 << i)) != 0 && np < _pixelSlots, vertex = !pixel && (mask & (1 << (i + 16))) != 0 && nv < _vxPos.Length;
            if (!pixel && !vertex) continue;
            var p = _lightPos[i]; var d = _lightDir[i]; var c = _lightCol[i];
            if (i > 0 && p.W < 0.5f)
            {
                // A directional light past slot 0 goes in as a far point light: the shaders treat every other slot as local.
                p = new Vector4(-new Vector3(d.X, d.Y, d.Z) * 1e5f, 1f); c.W = 1e7f;
            }
            // Point lights get a cone wider than the sphere, so the shaders need no branch on the kind.
            if (p.W > 0.5f && p.W < 1.5f) d.W = -3f;
            if (pixel) { _pxPos[np] = p; _pxDir[np] = d; _pxCol[np] = c; np++; }
            else { _vxPos[nv] = p; _vxDir[nv] = d; _vxCol[nv] = c; nv++; }
        }
        Raylib.SetShaderValue(s, loc.LightCount, np, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(s, loc.LightPos, _pxPos, ShaderUniformDataType.Vec4, np);
        Raylib.SetShaderValueV(s, loc.LightDir, _pxDir, ShaderUniformDataType.Vec4, np);
        Raylib.SetShaderValueV(s, loc.LightColor, _pxCol, ShaderUniformDataType.Vec4, np);
        Raylib.SetShaderValue(s, loc.VLightCount, nv, ShaderUniformDataType.Int);
        if (nv > 0)
        {
            Raylib.SetShaderValueV(s, loc.VLightPos, _vxPos, ShaderUniformDataType.Vec4, nv);
            Raylib.SetShaderValueV(s, loc.VLightDir, _vxDir, ShaderUniformDataType.Vec4, nv);
            Raylib.SetShaderValueV(s, loc.VLightColor, _vxCol, ShaderUniformDataType.Vec4, nv);
        }
    }

    private void SetLight(int i, Light l)
    {
        var t = l.Transform;
        float kind = l.Kind switch { LightKind.Directional => 0f, LightKind.Point => 1f, _ => 2f };
        var p = t.Position;
        var d = Vector3.Normalize(t.Forward);
        _lightPos[i] = new Vector4(p, kind);
        _lightDir[i] = new Vector4(d, MathF.Cos(l.SpotAngle * 0.5f * MathUtil.Deg2Rad));
        _lightCol[i] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, Math.Max(0.01f, l.Range));
    }

    /// <summary>Renders depth from the main light over the area in front of the camera; returns light view-projection.</summary>
    private Matrix4x4 ShadowPass(ShadowMap map, Light sun, Vector3 camPos, Vector3 camFwd, float distance)
    {
        float radius = distance * 0.5f;
        var flatFwd = new Vector3(camFwd.X, 0, camFwd.Z);
        flatFwd = flatFwd.LengthSquared() > 1e-4f ? Vector3.Normalize(flatFwd) : Vector3.UnitZ;
        var focus = camPos + flatFwd * (radius * 0.8f);
        var f = Vector3.Normalize(sun.Transform.Forward);
        var up = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        // Snap the focus to whole texels so shadows do not crawl as the camera moves.
        float texel = 2f * radius / ShadowSize;
        float fx = MathF.Round(Vector3.Dot(focus, r) / texel) * texel, fy = MathF.Round(Vector3.Dot(focus, u) / texel) * texel;
        focus = r * fx + u * fy + f * Vector3.Dot(focus, f);
        float back = radius + 60f;
        var eye = focus - f * back;
        var lv = new Matrix4x4(
            r.X, u.X, f.X, 0,
            r.Y, u.Y, f.Y, 0,
            r.Z, u.Z, f.Z, 0,
            -Vector3.Dot(eye, r), -Vector3.Dot(eye, u), -Vector3.Dot(eye, f), 1);
        float n = 0.5f, far = back + radius * 2f;
        var lp = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, 2f / (far - n), 0,
            0, 0, -(far + n) / (far - n), 1);
        var vp = lv * lp;

        // The casters in the light's view: merged cells (placed in world space) and single objects.
        ExtractPlanes(vp);
        _casters.Clear();
        foreach (var cell in _static.Cells)
        {
            if (cell.Shadow.Count == 0 || !InFrustum(cell.Center, cell.Radius)) continue;
            foreach (var mesh in cell.Shadow) _casters.Add((mesh, Matrix4x4.Identity));
        }
        foreach (var mr in _meshes)
        {
            if (!mr.Enabled || !mr.CastShadows || mr.Mesh == "plane" || _static.IsBatched(mr)) continue;
            var model = _models!.Get(mr.Mesh);
            var world = ObjectMatrix(mr);
            var c = Vector3.Transform(model.Center, world);
            float casterR = model.Radius * MaxScale(world);
            // Small props cast shadows too small to see at the shadow map's resolution: skip their draws.
            if (casterR < MinShadowCaster || !InFrustum(c, casterR)) continue;
            foreach (var part in model.Parts)
            {
                var m = Resolve(part, mr, model);
                if (IsTransparent(m) || m.Shader == ShaderKind.Sky) continue;
                _casters.Add((part.Mesh, Matrix4x4.Transpose(world)));
            }
        }
        // Same light view, same cell meshes, same casters in the same places: last render still holds.
        if (map.Matches(vp, _static.Version, _casters)) return vp;
        map.Remember(vp, _static.Version, _casters);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(map.Fbo);
        Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
        Rlgl.ClearScreenBuffers();
        LoadMatrices(lp, lv);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var (mesh, world) in _casters) { Raylib.DrawMesh(mesh, _matDepth, world); DrawCalls++; }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        return vp;
    }

    private void SetCameraUniforms(Shader s, ShaderLocs l, Vector3 camPos, RenderSettings render, Vector4 fog, Vector3 fogCol, int lightCount, bool shadows, Matrix4x4 lightVP)
    {
        Raylib.SetShaderValue(s, l.ViewPos, camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Fog, fog, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, l.FogColor, fogCol, ShaderUniformDataType.Vec3);
        if (l.Ambient < 0) return;
        Raylib.SetShaderValue(s, l.Ambient, ToVec3(render.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Look, new Vector2(render.Exposure, render.Wetness), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s, l.ShadowParams, new Vector4(shadows ? 1f : 0f, 0.6f / ShadowSize, 0.0012f, 0), ShaderUniformDataType.Vec4);
        if (shadows) Raylib.SetShaderValueMatrix(s, l.LightVP, Matrix4x4.Transpose(lightVP));
    }

    // ------------------------------------------------------------------ meshes

    private void DrawPart(Mesh mesh, EMaterial m, Matrix4x4 world, RMaterial litMat, ShaderLocs litLoc, Vector4? uv = null)
    {
        bool lit = m.Shader == ShaderKind.Lit;
        var mat = lit ? litMat : _matUnlit;
        var loc = lit ? litLoc : _locUnlit;
        if (lit ? (_lastLit == m && _lastLitVersion == m.Version && _lastLitShader == mat.Shader.Id) : (_lastUnlit == m && _lastUnlitVersion == m.Version))
        {
            Raylib.DrawMesh(mesh, mat, Matrix4x4.Transpose(world));
            DrawCalls++;
            return;
        }
        if (lit) { _lastLit = m; _lastLitVersion = m.Version; _lastLitShader = mat.Shader.Id; } else { _lastUnlit = m; _lastUnlitVersion = m.Version; }
        var tex = _textures!.Get(m.Texture);
        mat.Maps[0].Texture = tex;
        var c = m.Color;
        mat.Maps[0].Color = new RColor(c.R8, c.G8, c.B8, c.A8);
        var e = m.Emission;
        Raylib.SetShaderValue(mat.Shader, loc.Emission, new Vector3(e.R, e.G, e.B) * (e.A <= 0 ? 1f : e.A) * EmissionBoost(m), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(mat.Shader, loc.UvTransform, uv ?? new Vector4(m.Tiling, m.MainTextureOffset.X, m.MainTextureOffset.Y), ShaderUniformDataType.Vec4);
        if (uv != null) _lastLit = _lastUnlit = null;
        if (loc.Smoothness >= 0) Raylib.SetShaderValue(mat.Shader, loc.Smoothness, m.Smoothness, ShaderUniformDataType.Float);
        Raylib.DrawMesh(mesh, mat, Matrix4x4.Transpose(world));
        DrawCalls++;
    }

    /// <summary>A material's "_EmissionStrength" float scales its emission above 1 (glowing lamp heads).</summary>
    private static float EmissionBoost(EMaterial m) => m.HasFloat("_EmissionStrength") ? m.GetFloat("_EmissionStrength") : 1f;

    private static bool IsTransparent(EMaterial m) => m.Transparent || m.Color.A < 0.999f;

    private EMaterial Resolve(in GpuPart part, MeshRenderer mr, GpuModel model)
        => part.Baked ?? Resolve(part.MaterialRef, mr, model);

    private EMaterial Resolve(string reference, MeshRenderer mr, GpuModel model)
    {
        if (reference == "$0")
        {
            if (mr.Materials.Count > 0) return mr.Materials[0];
            reference = model.DefaultMaterial;
            if (reference.Length == 0) return _fallback;
        }
        return _host!.Resources.Load<EMaterial>(reference) ?? _fallback;
    }

    internal static Matrix4x4 ObjectMatrix(MeshRenderer mr)
        => Matrix4x4.CreateScale(mr.Size) * Matrix4x4.CreateTranslation(mr.Offset) * mr.Transform.LocalToWorld;

    internal static float MaxScale(Matrix4x4 m)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).Length(), sy = new Vector3(m.M21, m.M22, m.M23).Length(), sz = new Vector3(m.M31, m.M32, m.M33).Length();
        return MathF.Max(sx, MathF.Max(sy, sz));
    }

    private void DrawSky(EMaterial sky, Vector3 camPos, Camera camera, Vector4 fog, Vector3 fogCol, float time)
    {
        if (_skyBox.Parts.Count == 0)
        {
            var box = MeshData.Box();
            // Seen from inside: flip the winding by mirroring one axis.
            var data = new MeshData();
            data.Append(box, Matrix4x4.CreateScale(-1, 1, 1));
            var m = new Mesh(data.VertexCount, data.Indices.Count / 3);
            m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
            var v = m.VerticesAs<Vector3>(); var n = m.NormalsAs<Vector3>(); var t = m.TexCoordsAs<Vector2>(); var idx = m.IndicesAs<ushort>();
            for (int i = 0; i < data.VertexCount; i++) { v[i] = data.Positions[i]; n[i] = data.Normals[i]; t[i] = data.Uvs[i]; }
            for (int i = 0; i < data.Indices.Count; i++) idx[i] = (ushort)data.Indices[i];
            Raylib.UploadMesh(ref m, false);
            _skyBox.Parts.Add(new GpuPart(m, ""));
        }
        var s = _sky; var l = _locSky;
        Raylib.SetShaderValue(s, l.Top, ColorProp(sky, "_Top", new EColor(0.02f, 0.03f, 0.1f)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Horizon, ColorProp(sky, "_Horizon", sky.Color), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Ground, ColorProp(sky, "_Ground", new EColor(0.02f, 0.02f, 0.03f)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Moon, ColorProp(sky, "_Moon", new EColor(0.9f, 0.92f, 1f)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Cloud, ColorProp(sky, "_Cloud", new EColor(0.3f, 0.32f, 0.38f)), ShaderUniformDataType.Vec3);
        float yaw = sky.GetFloat("_MoonYaw") * MathUtil.Deg2Rad, pitch = (sky.HasFloat("_MoonHeight") ? sky.GetFloat("_MoonHeight") : 35f) * MathUtil.Deg2Rad;
        var moonDir = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        Raylib.SetShaderValue(s, l.MoonDir, moonDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Params, new Vector4(sky.GetFloat("_Rotation"), sky.GetFloat("_Stars"), sky.GetFloat("_Clouds"), time), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, l.Fog, fog, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, l.FogColor, fogCol, ShaderUniformDataType.Vec3);
        float size = MathF.Min(camera.FarClip * 0.9f, 400f);
        Rlgl.DisableDepthMask(); Rlgl.DisableBackfaceCulling();
        var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(camPos);
        Raylib.DrawMesh(_skyBox.Parts[0].Mesh, _matSky, Matrix4x4.Transpose(world));
        DrawCalls++;
        Rlgl.EnableDepthMask(); Rlgl.EnableBackfaceCulling();
    }

    private static Vector3 ColorProp(EMaterial m, string name, EColor fallback)
    {
        var c = m.Colors.TryGetValue(name, out var v) ? v : fallback;
        return new Vector3(c.R, c.G, c.B);
    }

    // ------------------------------------------------------------------ sprites and particles

    private void DrawBillboards(Matrix4x4 camToWorld, Vector3 camPos, RenderSettings render)
    {
        bool any = false;
        foreach (var s in _sprites) if (s.Enabled) { any = true; break; }
        if (!any) foreach (var p in _particles) if (p.Particles.Count > 0) { any = true; break; }
        if (!any) return;

        var right = Vector3.Normalize(new Vector3(camToWorld.M11, camToWorld.M12, camToWorld.M13));
        var up = Vector3.Normalize(new Vector3(camToWorld.M21, camToWorld.M22, camToWorld.M23));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        float fogK = render.Fog ? render.FogDensity : 0f;

        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(_textures!.Glow.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (var s in _sprites)
        {
            if (!s.Enabled) continue;
            var t = s.Transform;
            var pos = t.Position;
            var sc = t.LocalToWorld;
            float scale = new Vector3(sc.M11, sc.M12, sc.M13).Length();
            var col = s.Color;
            if (s.SharedMaterial is { } m) col = col * m.Color;
            float fade = FogFade(fogK, Vector3.Distance(pos, camPos));
            Quad(pos, right * (s.Size.X * 0.5f * scale), up * (s.Size.Y * 0.5f * scale), col.WithAlpha(col.A * fade));
        }
        foreach (var ps in _particles) if (ps.Additive) EmitParticles(ps, right, up, camPos, fogK);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();

        Rlgl.Begin((int)DrawMode.Quads);
        foreach (var ps in _particles) if (!ps.Additive) EmitParticles(ps, right, up, camPos, fogK);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static float FogFade(float density, float dist) => density <= 0 ? 1f : MathF.Exp(-MathF.Pow(density * dist, 2f));

    private void EmitParticles(ParticleSystem ps, Vector3 right, Vector3 up, Vector3 camPos, float fogK)
    {
        var list = ps.Particles;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            float k = Math.Clamp(p.Age / p.Life, 0f, 1f);
            float size = ps.StartSize + (ps.EndSize - ps.StartSize) * k;
            var col = EColor.Lerp(ps.StartColor, ps.EndColor, k);
            col = col.WithAlpha(col.A * FogFade(fogK, Vector3.Distance(p.Position, camPos)));
            if (col.A <= 0.003f) continue;
            if (ps.Stretch > 0f && p.Velocity.LengthSquared() > 1e-4f)
            {
                var along = p.Velocity * (ps.Stretch * 0.5f);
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
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4f(col.R, col.G, col.B, col.A);
        var a = c - rx - uy; var b = c + rx - uy; var d = c + rx + uy; var e = c - rx + uy;
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(e.X, e.Y, e.Z);
    }

    // ------------------------------------------------------------------ matrices and culling

    /// <summary>Loads projection and view (row-vector matrices: their memory is rlgl's column-major layout).</summary>
    private static void LoadMatrices(Matrix4x4 proj, Matrix4x4 view)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
    }

    /// <summary>Back to the 2D pixel projection of the render target (origin top left).</summary>
    private static void LoadScreenMatrices(int w, int h)
    {
        var ortho = new Matrix4x4(
            2f / w, 0, 0, 0,
            0, -2f / h, 0, 0,
            0, 0, -2f, 0,
            -1, 1, -1, 1);
        LoadMatrices(ortho, Matrix4x4.Identity);
    }

    private void ExtractPlanes(Matrix4x4 vp)
    {
        var c0 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c1 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c2 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c3 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        _planes[0] = c3 + c0; _planes[1] = c3 - c0; _planes[2] = c3 + c1; _planes[3] = c3 - c1; _planes[4] = c3 + c2; _planes[5] = c3 - c2;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(_planes[i].X, _planes[i].Y, _planes[i].Z).Length();
            if (len > 0) _planes[i] /= len;
        }
    }

    private bool InFrustum(Vector3 c, float r)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    private static Vector3 ToVec3(EColor c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        _static.Clear();
        _models?.Dispose(); _textures?.Dispose();
        if (_ready)
        {
            foreach (var map in _shadowMaps.Values) map.Dispose();
            _shadowMaps.Clear();
            foreach (var p in _skyBox.Parts) Raylib.UnloadMesh(p.Mesh);
            foreach (var s in new[] { _litHq, _litLow, _unlit, _depth, _sky }) Raylib.UnloadShader(s);
            foreach (var v in _hqVariants.Concat(_lowVariants)) if (v.Shader.Id != _litHq.Id && v.Shader.Id != _litLow.Id) Raylib.UnloadShader(v.Shader);
            _ready = false;
        }
        _window.Dispose();
    }

    /// <summary>A depth map of the main light with what it was last rendered from.</summary>
    private sealed class ShadowMap : IDisposable
    {
        public uint Fbo, Tex;
        private Matrix4x4 _vp;
        private int _version = -1;
        private readonly List<(uint Vao, int Vertices, Matrix4x4 World)> _drawn = new();

        public static ShadowMap? Create()
        {
            if (!Gl.Available) return null;
            var m = new ShadowMap { Fbo = Rlgl.LoadFramebuffer(), Tex = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false) };
            Rlgl.EnableFramebuffer(m.Fbo);
            Rlgl.FramebufferAttach(m.Fbo, m.Tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            bool ok = Rlgl.FramebufferComplete(m.Fbo);
            Rlgl.DisableFramebuffer();
            if (!ok) { m.Dispose(); return null; }
            // Depth compare with a linear filter: one shadow tap gives a filtered 2x2 comparison.
            Rlgl.EnableTexture(m.Tex);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureCompareMode, Gl.CompareRefToTexture);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureCompareFunc, Gl.Lequal);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, Gl.Linear);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
            Rlgl.DisableTexture();
            return m;
        }

        public bool Matches(Matrix4x4 vp, int version, List<(Mesh Mesh, Matrix4x4 World)> casters)
        {
            if (vp != _vp || version != _version || casters.Count != _drawn.Count) return false;
            for (int i = 0; i < casters.Count; i++)
            {
                var (mesh, world) = casters[i];
                var d = _drawn[i];
                if (mesh.VaoId != d.Vao || mesh.VertexCount != d.Vertices || world != d.World) return false;
            }
            return true;
        }

        public void Remember(Matrix4x4 vp, int version, List<(Mesh Mesh, Matrix4x4 World)> casters)
        {
            _vp = vp; _version = version;
            _drawn.Clear();
            foreach (var (mesh, world) in casters) _drawn.Add((mesh.VaoId, mesh.VertexCount, world));
        }

        public void Dispose()
        {
            if (Fbo != 0) Rlgl.UnloadFramebuffer(Fbo);
            if (Tex != 0) Rlgl.UnloadTexture(Tex);
            Fbo = Tex = 0;
        }
    }

    private readonly record struct OpaqueItem(Mesh Mesh, EMaterial Material, Matrix4x4 World, float Dist2, int Mask, Vector4 Uv, bool HasUv);

    private sealed record LitVariant(Shader Shader, RMaterial Mat, ShaderLocs Loc, int Slots);

    private readonly record struct TransparentItem(Mesh Mesh, EMaterial Material, Matrix4x4 World, float Dist2, int Mask);

    private readonly struct ShaderLocs
    {
        public readonly int VLightCount, VLightPos, VLightDir, VLightColor, Emission, UvTransform, Smoothness, Ambient, ViewPos, LightCount, LightPos, LightDir, LightColor, Fog, FogColor, Look, ShadowMap, LightVP, ShadowParams;
        public ShaderLocs(Shader s)
        {
            VLightCount = Raylib.GetShaderLocation(s, "vLightCount"); VLightPos = Raylib.GetShaderLocation(s, "vLightPos");
            VLightDir = Raylib.GetShaderLocation(s, "vLightDir"); VLightColor = Raylib.GetShaderLocation(s, "vLightColor");
            Emission = Raylib.GetShaderLocation(s, "emission"); UvTransform = Raylib.GetShaderLocation(s, "uvTransform");
            Smoothness = Raylib.GetShaderLocation(s, "smoothness"); Ambient = Raylib.GetShaderLocation(s, "ambient");
            ViewPos = Raylib.GetShaderLocation(s, "viewPos"); LightCount = Raylib.GetShaderLocation(s, "lightCount");
            LightPos = Raylib.GetShaderLocation(s, "lightPos"); LightDir = Raylib.GetShaderLocation(s, "lightDir");
            LightColor = Raylib.GetShaderLocation(s, "lightColor"); Fog = Raylib.GetShaderLocation(s, "fogParams");
            FogColor = Raylib.GetShaderLocation(s, "fogColor"); Look = Raylib.GetShaderLocation(s, "look");
            ShadowMap = Raylib.GetShaderLocation(s, "shadowMap"); LightVP = Raylib.GetShaderLocation(s, "lightVP");
            ShadowParams = Raylib.GetShaderLocation(s, "shadowParams");
        }
    }

    private readonly struct SkyLocs
    {
        public readonly int Top, Horizon, Ground, Moon, MoonDir, Cloud, Params, Fog, FogColor;
        public SkyLocs(Shader s)
        {
            Top = Raylib.GetShaderLocation(s, "skyTop"); Horizon = Raylib.GetShaderLocation(s, "skyHorizon");
            Ground = Raylib.GetShaderLocation(s, "skyGround"); Moon = Raylib.GetShaderLocation(s, "moonColor");
            MoonDir = Raylib.GetShaderLocation(s, "moonDir"); Cloud = Raylib.GetShaderLocation(s, "cloudColor");
            Params = Raylib.GetShaderLocation(s, "skyParams"); Fog = Raylib.GetShaderLocation(s, "fogParams");
            FogColor = Raylib.GetShaderLocation(s, "fogColor");
        }
    }
}
