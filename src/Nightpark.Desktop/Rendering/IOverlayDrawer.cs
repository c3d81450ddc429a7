using Nightpark.Engine.Core;

namespace Nightpark.Desktop.Rendering;

/// <summary>
/// Draws on top of the 3D picture at the end of a frame: <see cref="Draw"/> is called once per frame
/// after every camera has rendered and before the picture is scaled to the window, with the render
/// target bound and a 2D pixel projection (origin top left) of the given size. The UI canvases plug in here.
/// </summary>
public interface IOverlayDrawer
{
    /// <summary>
    /// Called at the start of a frame, before any camera renders, with no target bound: an overlay
    /// that draws into targets of its own does so here, so that the picture's work is not cut in two.
    /// </summary>
    void Prepare(Scene scene, int width, int height);

    void Draw(Scene scene, int width, int height);
}

/// <summary>Draws nothing.</summary>
public sealed class NoOverlay : IOverlayDrawer
{
    public static readonly NoOverlay Instance = new();
    public void Prepare(Scene scene, int width, int height) { }
    public void Draw(Scene scene, int width, int height) { }
}
