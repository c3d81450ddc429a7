/*
 * Draws each frame into the window's off-screen target and then copies that to the screen.
 * BeginFrame opens the target, RenderCamera fills it, and EndFrame adds text and UI, closes it and
 * presents, so the calls must come in that order. Attach has to precede the first EndFrame, which
 * builds the UI renderer from the host.
 */
using Nightpark.Engine;
using Raylib_cs;

namespace Nightpark.Desktop;

/// <summary>Draws the engine's scene into the window's render target, then the UI, then presents.</summary>
internal sealed class DesktopRenderer : IRenderBackend, IDisposable
{
    private readonly WindowSurface _window;
    private GameHost? _host;
    private UI.UiRenderer? _ui;

    public DesktopRenderer(WindowSurface window) { _window = window; }

    public void Attach(GameHost host) => _host = host;

    public void BeginFrame(Scene scene)
    {
        _window.EnsureTarget();
        Raylib.BeginTextureMode(_window.Target);
        Raylib.ClearBackground(new Raylib_cs.Color(6, 8, 16, 255));
    }

    public void RenderCamera(Scene scene, Camera camera)
    {
        // Placeholder until the 3D renderer lands: the camera's background only.
        var b = camera.Background;
        // Clears the whole target, so with several cameras the last one's background remains.
        Raylib.ClearBackground(new Raylib_cs.Color(b.R8, b.G8, b.B8, (byte)255));
    }

    public void EndFrame(Scene scene)
    {
        Raylib.DrawText("Nightpark", 20, 20, 40, Raylib_cs.Color.RayWhite);
        Raylib.DrawText(scene.Name, 20, 70, 20, Raylib_cs.Color.Gray);
        (_ui ??= new UI.UiRenderer(_host!, () => _window.Target)).Draw(scene, _window.Width, _window.Height);
        // The target must be closed before Blit can draw it to the screen.
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _window.Blit();
        Raylib.EndDrawing();
        _ = _host;
    }

    public void Dispose() => _window.Dispose();
}
