using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;
using Raylib_cs;
using EMaterial = Nightpark.Engine.Rendering.Material;
using RColor = Raylib_cs.Color;

namespace Nightpark.Desktop.Rendering;

/// <summary>
/// Draws the engine's scene with Raylib into a 960-pixel-wide picture (the window itself when it is
/// that size, else a render target): per camera a shadow
/// map from the main light, lit meshes, the procedural sky, transparent overlays, glow sprites and
/// particles; then the overlay (UI) and the scaled blit to the window. The passes live in their
/// own classes; this one orders them and holds the GL state between them.
/// </summary>
public sealed class DesktopRenderer : IRenderBackend, IDisposable
{
    private readonly WindowSurface _window;
    private readonly FrameGather _frame = new();
    private readonly StaticBatches _static = new();
    private readonly Frustum _frustum = new();
    private readonly LightPicker _lights = new();
    private readonly StaticLamps _lamps = new();
    private GameHost? _host;
    private GpuModels? _models;
    private TextureLibrary? _textures;
    private SceneMaterials? _materials;
    private LitShaders? _shaders;
    private ShadowPass? _shadows;
    private SkyPass? _sky;
    private DrawQueue? _queue;
    private ShaderWarmup? _warmup;
    private readonly WorkerFlush _flush = new();

    public DesktopRenderer(WindowSurface window)
    {
        _window = window;
    }

    /// <summary>Draws the UI after the cameras, before the blit. No-op until the UI plugs in.</summary>
    public IOverlayDrawer Overlay { get; set; } = NoOverlay.Instance;

    /// <summary>When set, the next frame's picture (with overlay) is saved there as PNG, then cleared.</summary>
    public string? CapturePath { get; set; }

    /// <summary>Lamps whose light is baked into the scenery now, for the benchmark.</summary>
    internal int BakedLamps => _lamps.Live.Length;

    /// <summary>Draws so far of merged meshes in part, only their chunks in view (for the display check).</summary>
    internal long PartDraws => _queue?.PartDraws ?? 0;

    /// <summary>Draw calls of the last frame (all passes), for the benchmark.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Vertices of the last frame's mesh draws (shadow pass aside), for the benchmark.</summary>
    internal int Vertices { get; private set; }

    public WindowSurface Window => _window;

    /// <summary>When set, each pass is waited for and timed (benchmark only).</summary>
    internal PassProfile? Profile { get; set; }

    public void Attach(GameHost host)
    {
        _host = host;
        _static.Clear();
        _lamps.Clear();
        _models?.Dispose(); _textures?.Dispose();
        _aheadDone = false;
        _models = new GpuModels(host.Resources);
        _textures = new TextureLibrary(host.Resources);
        _textures.Prepare();
        _materials = new SceneMaterials(host.Resources);
        if (_shaders == null)
        {
            _shaders = new LitShaders();
            _shadows = new ShadowPass();
            _sky = new SkyPass();
            _queue = new DrawQueue(_lights, _frustum, _shaders) { Flush = _flush };
            _flush.VertexBudget = Gl.IsSoftware() ? WorkerFlush.SoftwareBudget : 0;
            _warmup = new ShaderWarmup(_shaders, _sky, _shadows.Available, host.Quality.Level >= 1);
        }
    }

    public void BeginFrame(Scene scene)
    {
        if (_host == null) throw new InvalidOperationException("Attach the renderer to a host first.");
        Profile?.Mark(RenderPass.Game);
        DrawCalls = 0;
        if (_queue != null) _queue.Vertices = 0;
        PrepareAhead();
        // The shaders' first draws, spread over the title's frames (all at once on a loading screen).
        _warmup!.Run(now: _host.Scenes.LoadingInBackground);
        // The sky's cache first: it is drawn into a target of its own.
        _sky!.Refresh(scene.Render.Skybox);
        _window.EnsureTarget();
        // The UI's own layer before the picture, whose work would otherwise be cut in two by it.
        Overlay.Prepare(scene, _window.Width, _window.Height);
        Raylib.BeginTextureMode(_window.Target);
        // The picture starts black; the clear waits for the first camera, whose own clear replaces
        // it when that camera fills the picture (a software GL spends ~3 ms of CPU on each).
        _cleared = false;

        _frame.Collect(scene);
        _lamps.Update(scene, _frame.Lights);
        _static.Update(scene, _frame.Meshes, _models!, _materials!.Resolver, ShadowPass.MinCaster, _lamps);
        _shadows!.DropStale(_frame.Cameras);
        // Aspect first: the before-cull hooks read the default projection.
        foreach (var cam in _frame.Cameras)
        {
            var v = cam.Viewport;
            float w = Math.Max(1f, v.Width * _window.Width), h = Math.Max(1f, v.Height * _window.Height);
            cam.Aspect = w / h;
        }
        Profile?.Mark(RenderPass.Prepare);
    }

    /// <summary>
    /// A few milliseconds a frame spent uploading the shared textures and models before a level needs
    /// them (title and loading frames), instead of all of them in the level's first frame.
    /// </summary>
    private void PrepareAhead()
    {
        if (_aheadDone) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < 4.0)
        {
            if (_textures!.UploadOnePrepared() || _models!.BuildOneAhead()) continue;
            _aheadDone = !_textures.Preparing;
            return;
        }
    }

    private bool _aheadDone;

    public void RenderCamera(Scene scene, Camera camera)
    {
        var host = _host!;
        var quality = host.Quality;
        var shaders = _shaders!; var queue = _queue!;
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

        // Lights for this camera: the shadow light first, then the strongest near ones. Per pixel: the
        // shadow slot and the lights reaching each draw; small objects take only the strongest few per
        // pixel and the next per vertex.
        bool hq = quality.Level >= 1;
        int maxLights = Math.Min(ShaderSources.MaxLights, QualitySettings.PresetMaxLights(quality.Level));
        Light? sun = _lights.Pick(_frame.Lights, _lamps, camPos, maxLights);
        _lights.SmallPixelMax = hq ? ShaderSources.SmallObjectPixelLights : 3;
        _lights.PixelSlots = hq ? ShaderSources.PixelLights : ShaderSources.LowPixelLights;
        float shadowDist = hq ? quality.ShadowDistance : 0f;
        bool shadows = shadowDist > 0f && sun != null && sun.CastsShadows && _shadows!.Available;
        Matrix4x4 lightVP = default;
        ShadowMap? map = shadows ? _shadows!.MapFor(camera) : null;
        shadows = map != null;
        int drawCalls = DrawCalls;
        if (shadows) lightVP = _shadows!.Render(map!, sun!, camPos, camFwd, shadowDist, _static, _frame.Meshes, _models!, _materials!, shaders.DepthMat, ref drawCalls);
        Profile?.Mark(RenderPass.Shadow);

        // Camera target, viewport and clear.
        Rlgl.EnableFramebuffer(_window.Target.Id);
        Rlgl.Viewport(vx, vy, vw, vh);
        bool whole = vr == ViewRect.Full && !camera.ClearDepthOnly;
        if (!_cleared && !whole) ClearPicture();
        _cleared = true;
        if (!camera.ClearDepthOnly)
        {
            // A view of the whole picture clears it without a scissor: the GL's fast path.
            if (!whole) { Rlgl.EnableScissorTest(); Rlgl.Scissor(vx, vy, vw, vh); }
            var bg = camera.Background;
            Rlgl.ClearColor(bg.R8, bg.G8, bg.B8, 255);
            Rlgl.ClearScreenBuffers();
            if (!whole) Rlgl.DisableScissorTest();
        }
        GlMatrices.Load(proj, view);
        _frustum.Set(view * proj);

        var render = scene.Render;
        var fog = new Vector4(render.Fog ? 1f : 0f, render.FogDensity, 0, 0);
        var fogCol = SceneMaterials.ToVec3(render.FogColor);

        // Per-camera uniforms of the mesh shaders.
        var variants = hq ? shaders.High : shaders.Low;
        var mapped = hq ? shaders.HighMapped : shaders.LowMapped;
        var still = shadows ? map!.StillParams : default;
        foreach (var v in variants) LitShaders.SetCameraUniforms(v.Shader, v.Loc, camPos, render, fog, fogCol, shadows, lightVP, ShadowPass.Size, still);
        foreach (var v in mapped) LitShaders.SetCameraUniforms(v.Shader, v.Loc, camPos, render, fog, fogCol, shadows, lightVP, ShadowPass.Size, still);
        LitShaders.SetCameraUniforms(shaders.Unlit, shaders.UnlitLoc, camPos, render, fog, fogCol, false, default, ShadowPass.Size);
        if (shadows)
        {
            // The still map is bound even while empty (the shaders then skip it): a software GL
            // builds its shaders anew for each set of bound textures, and the warm-up made this one.
            if (map!.StaticTex != 0)
            {
                Rlgl.ActiveTextureSlot(LitShaders.StillSlot);
                Rlgl.EnableTexture(map.StaticTex);
            }
            Rlgl.ActiveTextureSlot(LitShaders.ShadowSlot);
            Rlgl.EnableTexture(map!.Tex);
            int slot = LitShaders.ShadowSlot;
            foreach (var v in variants) Raylib.SetShaderValue(v.Shader, v.Loc.ShadowMap, slot, ShaderUniformDataType.Int);
            foreach (var v in mapped) Raylib.SetShaderValue(v.Shader, v.Loc.ShadowMap, slot, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(0);
        }

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(quality.InvertCulling ? 0 : 1);

        queue.DrawCalls = drawCalls;
        queue.Begin(variants, mapped, _textures!);
        queue.AddCells(_static, camPos);
        queue.AddRenderers(_frame.Meshes, _static, _models!, _materials!, camPos);
        _flush.Restart();
        queue.DrawOpaque();
        Profile?.Mark(RenderPass.Opaque);

        // The sky goes behind everything at the far plane, so it is shaded only where nothing else is.
        if (render.Skybox is { } sky) _sky!.Draw(sky, camPos, camera, fog, fogCol, (float)host.Time.TimeSinceStart, ref queue.DrawCalls);
        Profile?.Mark(RenderPass.Sky);

        queue.DrawTransparent();
        Profile?.Mark(RenderPass.Transparent);
        DrawCalls = queue.DrawCalls;
        Vertices = queue.Vertices;

        if (shadows)
        {
            if (map!.StaticTex != 0)
            {
                Rlgl.ActiveTextureSlot(LitShaders.StillSlot);
                Rlgl.DisableTexture();
            }
            Rlgl.ActiveTextureSlot(LitShaders.ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }

        Billboards.Draw(_frame, _textures!.Glow, camToWorld, camPos, render, _frustum);

        Rlgl.DrawRenderBatchActive();
        Profile?.Mark(RenderPass.Billboards);
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, W, H);
        GlMatrices.LoadScreen(W, H);

        if (vr != ViewRect.Full)
        {
            // Inset views get a frame so they read as a separate screen.
            var rect = new Rectangle(vx - 2, H - (vy + vh) - 2, vw + 4, vh + 4);
            Raylib.DrawRectangleLinesEx(rect, 3, new RColor(12, 14, 20, 255));
            Raylib.DrawRectangleLinesEx(new Rectangle(rect.X + 1, rect.Y + 1, rect.Width - 2, rect.Height - 2), 1, new RColor(200, 210, 230, 200));
            Rlgl.DrawRenderBatchActive();
        }
    }

    /// <summary>Whether this frame's picture has been cleared (by the black clear or a camera's of the whole of it).</summary>
    private bool _cleared;

    private static void ClearPicture()
    {
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
    }

    public void EndFrame(Scene scene)
    {
        Rlgl.DrawRenderBatchActive();
        if (!_cleared) ClearPicture();
        Overlay.Draw(scene, _window.Width, _window.Height);
        Raylib.EndTextureMode();
        Profile?.Mark(RenderPass.Ui);
        if (CapturePath != null)
        {
            // The window's back buffer reads top row first, opaque; a target is stored bottom up.
            var img = _window.Direct ? Raylib.LoadImageFromScreen() : Raylib.LoadImageFromTexture(_window.Target.Texture);
            if (!_window.Direct) Raylib.ImageFlipVertical(ref img);
            var dir = Path.GetDirectoryName(Path.GetFullPath(CapturePath));
            if (dir != null) Directory.CreateDirectory(dir);
            Raylib.ExportImage(img, CapturePath);
            Raylib.UnloadImage(img);
            CapturePath = null;
        }
        Raylib.BeginDrawing();
        // No clear: the blit covers the whole window, scaled or not (a software GL spends some 3 ms
        // of CPU clearing a window it is about to cover).
        _window.Blit();
        Profile?.Mark(RenderPass.Blit);
        Raylib.EndDrawing();
        Profile?.Mark(RenderPass.Swap);
    }

    public void Dispose()
    {
        _static.Clear();
        _models?.Dispose(); _textures?.Dispose();
        _warmup?.Dispose(); _shadows?.Dispose(); _sky?.Dispose(); _shaders?.Dispose();
        _warmup = null; _shadows = null; _sky = null; _shaders = null; _queue = null;
        _window.Dispose();
    }
}
