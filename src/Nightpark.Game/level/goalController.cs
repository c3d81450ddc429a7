using Nightpark.Engine;

namespace Nightpark.Game;

/// <summary>One parking spot. (Skeleton: public surface only; the level-play work fills it in.)</summary>
public class goalController : Component
{
    public float parkedTimerLimit = 3f;
    public bool CompletedGoal;
    public string? parkingDirection;
}
