using System.Numerics;
using Nightpark.Desktop.Rendering;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.Rendering;
using Nightpark.Game;
using Raylib_cs;

namespace Nightpark.RenderCheck;

/// <summary>
/// A window, a host with the desktop renderer and a scene, for the render test and benchmarks.
/// Frames are driven by <see cref="Frame"/>; <see cref="Capture"/> saves one as PNG.
/// </summary>
public sealed class RenderHarness : IDisposable
{
    private readonly Nightpark.Desktop.UI.UiOverlay? _ui;

    /// <param name="overlay">A content folder laid over the game's (the test scenes), or null.</param>
    /// <param name="ui">Draw the scene's canvases too, as the game's window does.</param>
    public RenderHarness(int width, int height, string? overlay = null, bool ui = false)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        SoftwareGlThreads.Apply();
        Raylib.InitWindow(width, height, "Nightpark render");
        Window = new WindowSurface();
        Renderer = new DesktopRenderer(Window);
        Host = new GameHost(new HostOptions
        {
            Content = ContentRoot.Locate(overlay: overlay),
            Prefs = new MemoryPreferenceStore(),
            ComponentAssemblies = new[] { typeof(GlobalVariables).Assembly, typeof(RenderHarness).Assembly },
            Renderer = Renderer,
        });
        Renderer.Attach(Host);
        if (!ui) return;
        _ui = new Nightpark.Desktop.UI.UiOverlay(Host, Window);
        Renderer.Overlay = _ui;
        Host.Ui.WindowWidth = width;
        Host.Ui.WindowHeight = height;
    }

    /// <summary>The test content folder (tests/test-content) above this executable, as in the source tree.</summary>
    public static string LocateTestContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "test-content");
            if (File.Exists(Path.Combine(candidate, "scenes.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("No test content folder (tests/test-content) found above " + AppContext.BaseDirectory);
    }

    public GameHost Host { get; }
    public DesktopRenderer Renderer { get; }
    public WindowSurface Window { get; }

    /// <summary>Loads a scene and dresses it with a world's sky and light rig, as a level does.</summary>
    public Scene LoadWorld(string sceneName, string skybox, string lightRig)
    {
        Host.Time.TimeScale = 1f;
        Host.LoadScene(sceneName);
        var scene = Host.ActiveScene!;
        scene.Find("WorldLights")?.SetActive(false);
        scene.Render.Skybox = Host.Resources.Load<Nightpark.Engine.Rendering.Material>("Materials/skyboxes/" + skybox);
        var rig = Host.Resources.Load<SceneTemplate>("Prefabs/LevelLights/" + lightRig);
        if (rig != null) scene.Instantiate(rig);
        return scene;
    }

    public void Frame(float dt = 1f / 60f) => Host.Step(dt);

    /// <summary>Frames whose UI layer was drawn only where it changed (0 without the UI).</summary>
    public long UiPartDraws => _ui?.PartDraws ?? 0;

    /// <summary>Whether the UI's text outlines are drawn from their baked atlas.</summary>
    public bool UiOutlinesBaked => _ui?.OutlinesBaked ?? false;

    /// <summary>Frames whose UI layer was drawn anew, in part or whole.</summary>
    public long UiLayerDraws => _ui?.LayerDraws ?? 0;

    /// <summary>Frames whose changing UI items were drawn straight over the layer.</summary>
    public long UiLiveDraws => _ui?.LiveDraws ?? 0;

    /// <summary>The next frame draws the UI layer whole, as if nothing was kept.</summary>
    public void InvalidateUiLayer() => _ui?.InvalidateLayer();

    public void Capture(string path)
    {
        Renderer.CapturePath = path;
        Host.Step(0f);
    }

    public void Dispose()
    {
        _ui?.Dispose();
        Renderer.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>
/// Mirrors its camera's picture left to right while <see cref="Mirror"/> is set, the way the game's
/// mirrored levels do: default projection times a (-1, 1, 1) scale, culling inverted around the draw.
/// </summary>
public sealed class MirrorCamera : Component
{
    public bool Mirror { get; set; }

    protected override void OnBeforeCull(Camera camera)
    {
        camera.ResetWorldToCameraMatrix();
        camera.ResetProjectionMatrix();
        if (Mirror) camera.ProjectionMatrix = camera.ProjectionMatrix * Matrix4x4.CreateScale(-1f, 1f, 1f);
    }

    protected override void OnBeforeRender(Camera camera) { if (Mirror) Host.Quality.InvertCulling = true; }
    protected override void OnAfterRender(Camera camera) { if (Mirror) Host.Quality.InvertCulling = false; }
}
