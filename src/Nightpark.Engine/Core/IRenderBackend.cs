using Nightpark.Engine.Rendering;

namespace Nightpark.Engine.Core;

/// <summary>Draws the active scene (<see cref="NullRenderBackend"/> when headless); camera hooks run either way.</summary>
public interface IRenderBackend
{
    void BeginFrame(Scene scene);
    /// <summary>Draws one camera's picture (after its before-cull and before-render hooks).</summary>
    void RenderCamera(Scene scene, Camera camera);
    /// <summary>Draws the canvases and presents the frame.</summary>
    void EndFrame(Scene scene);
}
