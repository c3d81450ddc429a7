using Nightpark.Desktop.Rendering;
using Nightpark.Engine.Core;

namespace Nightpark.Desktop.UI;

/// <summary>Plugs the canvas drawing into the renderer's start of frame (the layer) and end of frame (laid on).</summary>
internal sealed class UiOverlay : IOverlayDrawer, IDisposable
{
    private readonly UiRenderer _ui;

    public UiOverlay(GameHost host, WindowSurface window) { _ui = new UiRenderer(host, () => window.Target); }

    public void Prepare(Scene scene, int width, int height) => _ui.Prepare(scene, width, height);

    public void Draw(Scene scene, int width, int height) => _ui.Draw(scene, width, height);

    /// <summary>Whether the text outlines are drawn from their baked atlas.</summary>
    public bool OutlinesBaked => _ui.OutlinesBaked;

    /// <summary>Frames whose UI layer was drawn only where it changed.</summary>
    public long PartDraws => _ui.PartDraws;

    /// <summary>Frames whose UI layer was drawn anew, in part or whole.</summary>
    public long LayerDraws => _ui.LayerDraws;

    /// <summary>Frames that drew changing items straight over the layer.</summary>
    public long LiveDraws => _ui.LiveDraws;

    /// <summary>The next frame draws the UI layer whole.</summary>
    public void InvalidateLayer() => _ui.InvalidateLayer();

    public void Dispose() => _ui.Dispose();
}
