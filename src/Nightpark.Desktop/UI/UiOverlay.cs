using Nightpark.Desktop.Rendering;
using Nightpark.Engine.Core;

namespace Nightpark.Desktop.UI;

/// <summary>Plugs the canvas drawing into the renderer's end of frame.</summary>
internal sealed class UiOverlay : IOverlayDrawer, IDisposable
{
    private readonly UiRenderer _ui;

    public UiOverlay(GameHost host, WindowSurface window) { _ui = new UiRenderer(host, () => window.Target); }

    public void Draw(Scene scene, int width, int height) => _ui.Draw(scene, width, height);

    public void Dispose() => _ui.Dispose();
}
