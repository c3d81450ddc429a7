/*
 * Stands in whenever GameHost is given no renderer or null, so its Renderer is never null; one
 * stateless instance serves all.
 */
using Nightpark.Engine.Rendering;

namespace Nightpark.Engine.Core;

/// <summary>Draws nothing: the renderer of a headless host.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public static readonly NullRenderBackend Instance = new();
    private NullRenderBackend() { }
    public void BeginFrame(Scene scene) { }
    public void RenderCamera(Scene scene, Camera camera) { }
    public void EndFrame(Scene scene) { }
}
