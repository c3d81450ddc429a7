using System.Numerics;
using Nightpark.Engine.Core;

namespace Nightpark.Game;

/// <summary>Spins an obstacle about its own up axis until the level fails.</summary>
public class ObstacleRotate : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed;

    protected override void OnFrame()
    {
        if (FindComponent<levelController>()?.isFailed ?? false) return;
        Transform.RotateLocal(Vector3.UnitY, speed * Time.Delta);
    }
}
