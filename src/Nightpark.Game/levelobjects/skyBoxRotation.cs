using Nightpark.Engine.Core;

namespace Nightpark.Game;

/// <summary>Turns the scene's skybox slowly with time.</summary>
public class skyBoxRotation : Component
{
    /// <summary>Growth of the skybox's "_Rotation" per second.</summary>
    public float speedMultiplier;

    protected override void OnFrame()
    {
        Scene.Render.Skybox?.SetFloat("_Rotation", (float)(Time.TimeSinceStart * speedMultiplier));
    }
}
