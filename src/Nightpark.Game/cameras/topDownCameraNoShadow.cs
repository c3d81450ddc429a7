/*
 * Sets the host's shared shadow distance to zero before a render and puts it back after, so the
 * two hooks must run as a pair.
 */
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;

namespace Nightpark.Game;

/// <summary>Draws its camera without shadows; the other cameras keep them.</summary>
public class topDownCameraNoShadow : Component
{
    private float storedShadowDistance;

    protected override void OnBeforeRender(Camera camera)
    {
        // Read again before each render, so a changed quality setting carries through.
        storedShadowDistance = Host.Quality.ShadowDistance;
        Host.Quality.ShadowDistance = 0f;
    }

    protected override void OnAfterRender(Camera camera)
    {
        Host.Quality.ShadowDistance = storedShadowDistance;
    }
}
