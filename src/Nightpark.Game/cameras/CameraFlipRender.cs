using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;

namespace Nightpark.Game;

/// <summary>
/// Mirrors its camera's picture left to right in mirrored levels, with culling inverted while
/// that camera renders so that faces still wind the right way.
/// </summary>
public class CameraFlipRender : Component
{
    private static readonly Matrix4x4 MirrorX = Matrix4x4.CreateScale(-1f, 1f, 1f);

    private Camera? cam;

    protected override void OnCreate()
    {
        cam = GetComponent<Camera>();
    }

    protected override void OnBeforeCull(Camera camera)
    {
        if (!GlobalVariables.flipCamera || camera != cam) return;
        // Start from the camera's own matrices every frame so the mirror never stacks.
        cam.ResetWorldToCameraMatrix();
        cam.ResetProjectionMatrix();
        // Row vectors: scaling camera-space x before projecting mirrors the picture.
        cam.ProjectionMatrix = MirrorX * cam.ProjectionMatrix;
    }

    protected override void OnBeforeRender(Camera camera)
    {
        if (!GlobalVariables.flipCamera || camera != cam) return;
        Host.Quality.InvertCulling = true;
    }

    protected override void OnAfterRender(Camera camera)
    {
        if (!GlobalVariables.flipCamera || camera != cam) return;
        Host.Quality.InvertCulling = false;
    }
}
